using Merovane;
using TestSupport;

namespace Ploxets.Tests;

/// <summary>
/// A cache filled by a download, then changed on disk: what the next downloader counts pending, what it fetches, what
/// a load does with a damaged copy, and the record of committed files that tells a changed file from an unchanged one.
/// Asset 3 is the bundle that gets damaged; the others stay as the download left them.
/// </summary>
public sealed class CacheHealTests : HostRig
{
    private const string Removed = "Ploxets: removed the damaged cached bundle ";

    public enum Change
    {
        FlippedByte,
        FlippedByteSameTime,
        NewTimeOnly,
        NoRecord,
        TornRecord,
    }

    /// <param name="Pending">Whether the next downloader counts the bundle pending.</param>
    /// <param name="Fetched">Whether that download fetches it again (else it finds it sound, or trusts it).</param>
    public sealed record Case(Change Change, bool Pending, bool Fetched);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        // A write moves the last-write time: the file no longer matches what the cache committed.
        ["a flipped byte"] = new(Change.FlippedByte, Pending: true, Fetched: true),
        // Bits that rot keep the time: nothing at start tells, so the download trusts the file (a load finds it out).
        ["a flipped byte, the same last-write time"] = new(Change.FlippedByteSameTime, Pending: false, Fetched: false),
        // Only the time moved: checked by its hash, found sound, recorded again; nothing is fetched.
        ["a new last-write time only"] = new(Change.NewTimeOnly, Pending: true, Fetched: false),
        // A cache from before the record: every whole bundle is trusted by its size, as it always was.
        ["no record"] = new(Change.NoRecord, Pending: false, Fetched: false),
        // A killed process's torn last line no longer matches its bundle, which is checked again (and found sound).
        ["a torn last line of the record"] = new(Change.TornRecord, Pending: true, Fetched: false),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    private string RecordFile(EngineRig engine) => Path.Combine(CacheFolder(engine), Package + ".committed");

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void ChangedCacheFile_IsCountedPendingByTheNextStartOnlyWhenItNoLongerMatchesTheRecord(string name)
    {
        Case c = Cases[name];
        string persistent = Path.Combine(Workspace, "persist");
        BundleEntry damaged = RemoteBundle(3);
        using (EngineRig engine = StartEngine(persistent))
        {
            AssetPackage p = OpenUpdated(engine);
            Assert.Empty(Download(p).Errors);
            Harm(c.Change, Path.Combine(CacheFolder(engine), damaged.Name), RecordFile(engine));
        }

        Server.Stats.Reset();
        using (EngineRig engine = StartEngine(persistent))
        {
            AssetPackage p = OpenHost(engine, new TestRemote(RemoteRoot));
            Assert.Equal("2.0.0", p.ActiveVersion);
            DownloadRecord r = Download(p);

            Assert.Equal(c.Pending ? 1 : 0, r.Downloader.TotalDownloadCount);
            Assert.Empty(r.Errors);
            Assert.Equal(c.Fetched ? 1 : 0, Server.Stats.RequestsFor(PathOf(damaged)));
            Assert.Equal(c.Fetched ? 1 : 0, Server.Stats.TotalRequests);
            string[] removed = engine.Captured.Messages.Where(m => m.StartsWith(Removed, StringComparison.Ordinal)).ToArray();
            Assert.Equal(c.Fetched ? 1 : 0, removed.Length);
            Assert.All(removed, m => Assert.StartsWith(Removed + damaged.Name + " ", m));
            if (c.Change != Change.FlippedByteSameTime)
            {
                // What was fetched or checked is recorded as it is now: nothing more is pending, and every file is whole.
                Assert.Equal(0, p.CreateDownloader(3, 3, 1).TotalDownloadCount);
                Assert.Equal(RemoteSizes.Length - 1, InspectCache(CacheFolder(engine), Remote).Whole.Count);
            }
        }
    }

    [Fact]
    public void DamagedCopyThatALoadFinds_IsRemovedWithOneLine_AndTheNextDownloadFetchesIt()
    {
        using EngineRig engine = StartEngine();
        AssetPackage p = OpenUpdated(engine);
        Assert.Empty(Download(p).Errors);
        BundleEntry damaged = RemoteBundle(3);
        Harm(Change.FlippedByteSameTime, Path.Combine(CacheFolder(engine), damaged.Name), RecordFile(engine));
        engine.Captured.Clear();

        AssetHandle? handle = p.Load<BytesAsset>("f03");

        Assert.Null(handle?.Asset);
        string line = Assert.Single(engine.Captured.Messages, m => m.StartsWith(Removed, StringComparison.Ordinal));
        Assert.StartsWith(Removed + damaged.Name + " ", line);
        Assert.Equal(LogType.Warning, engine.Captured.Entries.Single(e => e.Message == line).Type);
        Assert.False(File.Exists(Path.Combine(CacheFolder(engine), damaged.Name)));

        Server.Stats.Reset();
        DownloadRecord r = Download(p);
        Assert.Equal(1, r.Downloader.TotalDownloadCount);
        Assert.Equal(1, Server.Stats.RequestsFor(PathOf(damaged)));
        Assert.Equal(HostRig.AssetBytes(3, RemoteSizes[3]), ((BytesAsset)p.Load<BytesAsset>("f03")!.Asset!).Bytes);
    }

    [Fact]
    public void VerifyCachedBundles_RemovesTheDamagedOnesOfTheAddresses_AndLeavesTheOthers()
    {
        using EngineRig engine = StartEngine();
        AssetPackage p = OpenUpdated(engine);
        Assert.Empty(Download(p).Errors);
        // Bit rot in assets 3 and 4; only 3 is among the addresses checked.
        Harm(Change.FlippedByteSameTime, Path.Combine(CacheFolder(engine), RemoteBundle(3).Name), RecordFile(engine));
        Harm(Change.FlippedByteSameTime, Path.Combine(CacheFolder(engine), RemoteBundle(4).Name), RecordFile(engine));
        engine.Captured.Clear();

        // f00 lies in the built-in folder, "nowhere" is no address of the manifest.
        VerifyCacheOperation op = p.VerifyCachedBundles(new[] { "f03", "f05", "f00", "nowhere", "f03" });
        Run(() => op.IsDone);

        Assert.True(op.Status == OperationStatus.Succeeded, op.Error);
        Assert.Equal(new[] { RemoteBundle(3).Name }, op.Removed);
        Assert.Single(engine.Captured.Messages, m => m.StartsWith(Removed, StringComparison.Ordinal));
        Downloader d = p.CreateDownloader(3, 3, 1);
        Assert.Equal(1, d.TotalDownloadCount);
        Assert.Equal(RemoteBundle(3).Size, d.TotalDownloadBytes);
        Assert.True(File.Exists(Path.Combine(CacheFolder(engine), RemoteBundle(4).Name)));
        Assert.True(File.Exists(Path.Combine(CacheFolder(engine), RemoteBundle(5).Name)));
    }

    [Fact]
    public void VerifyCachedBundles_WithoutACache_SucceedsWithNothingChecked()
    {
        using EngineRig engine = StartEngine();
        AssetPackage p = PloxetsSystem.CreatePackage(Package);
        InitOperation init = p.Initialize(PlayModeParameters.Offline(FileSystemOptions.BuiltIn()));
        Run(() => init.IsDone);

        VerifyCacheOperation op = p.VerifyCachedBundles(new[] { "f00" });
        Run(() => op.IsDone);

        Assert.Equal(OperationStatus.Succeeded, op.Status);
        Assert.Empty(op.Removed);
    }

    [Fact]
    public void Record_KeepsOnlyTheBundlesStillCached_AfterTheClearing()
    {
        using EngineRig engine = StartEngine();
        AssetPackage p = OpenUpdated(engine);
        Assert.Empty(Download(p).Errors);
        string stray = new string('d', 64) + ".bundle";
        File.WriteAllBytes(Path.Combine(CacheFolder(engine), stray), new byte[10]);
        File.AppendAllText(RecordFile(engine), stray + "\t10\t1\n");

        ClearCacheOperation op = p.ClearCache(CacheClearMode.UnusedBundles);
        Run(() => op.IsDone);

        string[] names = File.ReadAllLines(RecordFile(engine)).Select(l => l.Split('\t')[0]).ToArray();
        Assert.Equal(InspectCache(CacheFolder(engine), Remote).Whole.OrderBy(n => n, StringComparer.Ordinal), names);
        Assert.DoesNotContain(stray, names);
    }

    private static void Harm(Change change, string path, string record)
    {
        DateTime written = File.GetLastWriteTimeUtc(path);
        switch (change)
        {
            case Change.FlippedByte:
            case Change.FlippedByteSameTime:
                byte[] bytes = File.ReadAllBytes(path);
                bytes[bytes.Length / 2] ^= 0x01;
                File.WriteAllBytes(path, bytes);
                if (change == Change.FlippedByteSameTime)
                {
                    File.SetLastWriteTimeUtc(path, written);
                }

                break;
            case Change.NewTimeOnly:
                File.SetLastWriteTimeUtc(path, written.AddSeconds(-30));
                break;
            case Change.NoRecord:
                File.Delete(record);
                break;
            case Change.TornRecord:
                string text = File.ReadAllText(record);
                File.WriteAllText(record, text[..^5]);
                break;
        }
    }
}
