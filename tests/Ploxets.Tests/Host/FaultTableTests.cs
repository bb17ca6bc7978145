/*
 * Drives the downloader through a table of server faults and a few single scenarios: resuming
 * after a failed run, a fallback address, a dead server and the limit on open connections. The
 * table test looks up a Case by name, seeds a partial file if asked, installs the fault rules,
 * downloads, and checks cache, errors and request counts against the Case. The package is opened
 * and its manifest updated before faults or dead addresses come into play, because that step needs
 * a working server.
 */
using DevServer;
using TestSupport;

namespace Ploxets.Tests;

/// <summary>
/// The downloader against DevServer's faults. Every case ends with the cache holding only verified bundles under
/// their final names, the failed files reported with a reason, and no file tried more than 1 + retries times.
/// Asset indexes: 1 has the same size as 0 (which the built-in folder holds), 3 is 120 KB, 4 is 300 KB.
/// </summary>
public sealed class FaultTableTests : HostRig
{
    /// <summary>
    /// Retries come on top of the first try, so a file may be requested at most 1 + 3 = 4 times.
    /// </summary>
    private const int Retries = 3;
    private const int Concurrent = 3;

    /// <param name="Rules">Fault rules for the remote bundles by asset index; -1 stands for every bundle.</param>
    /// <param name="Failing">Asset indexes that must fail.</param>
    /// <param name="ErrorText">A piece of every reported error.</param>
    /// <param name="Requests">Exact requests for each faulted bundle, when the case fixes them.</param>
    /// <param name="SeedPart">Asset index whose first half is left in the cache as a partial file before the run.</param>
    /// <param name="Resumed">Whether each faulted bundle that succeeds must have been resumed by a range request.</param>
    private sealed record Case(
        Func<Func<int, string>, FaultRule[]> Rules,
        int[] Failing,
        string? ErrorText = null,
        int? Requests = null,
        int SeedPart = -1,
        bool Resumed = false,
        int[]? Faulted = null);

    /// <summary>
    /// The table is static while the remote manifest is built anew for each test, so Rules receives
    /// a function from asset index to server path and is called only once the bundles exist.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["no fault"] = new(_ => [], [], Requests: 1, Faulted: [1, 2, 3, 4, 5, 6, 7]),
        ["cut at 0% on every second request"] = CutEverySecond(0, resumed: false),
        ["cut at 50% on every second request"] = CutEverySecond(50, resumed: true),
        ["cut at 99% on every second request"] = CutEverySecond(99, resumed: true),
        ["cut at 50% on every request"] = new(p => [FaultRule.CutAtPercent(p(3), 50)], [3], "cut", Requests: 1 + Retries),
        ["length header larger than the body, once"] = new(p => [FaultRule.LengthLargerThanBody(p(3), 100).ForFirst(1)], [], Requests: 2, Faulted: [3]),
        ["length header larger than the body, always"] = new(p => [FaultRule.LengthLargerThanBody(p(3), 100)], [3], "announced", Requests: 1 + Retries),
        ["range answered with the whole file"] = new(p => [FaultRule.IgnoreRange(p(4))], [], Requests: 1, SeedPart: 4, Faulted: [4]),
        ["range honoured after a partial file"] = new(_ => [], [], Requests: 1, SeedPart: 4, Resumed: true, Faulted: [4]),
        ["one flipped byte, once"] = new(p => [FaultRule.FlipByte(p(3), 1000).ForFirst(1)], [], Requests: 2, Faulted: [3]),
        ["one flipped byte, always"] = new(p => [FaultRule.FlipByte(p(3), 1000)], [3], "hash", Requests: 1 + Retries),
        ["another bundle's bytes of the same size, once"] = new(p => [FaultRule.ServeOtherFile(p(1), p(0)).ForFirst(1)], [], Requests: 2, Faulted: [1]),
        ["another bundle's bytes of the same size, always"] = new(p => [FaultRule.ServeOtherFile(p(1), p(0))], [1], "hash", Requests: 1 + Retries),
        ["a never-ending body, once"] = new(p => [FaultRule.EndlessBody(p(3)).ForFirst(1)], [], Requests: 2, Faulted: [3]),
        ["headers that never come, once"] = new(p => [FaultRule.NoHeaders(p(3)).ForFirst(1)], [], Requests: 2, Faulted: [3]),
        ["silence after the headers, once"] = new(p => [FaultRule.StallAfterHeaders(p(3)).ForFirst(1)], [], Requests: 2, Faulted: [3]),
        ["silence after the headers, always"] = new(p => [FaultRule.StallAfterHeaders(p(3))], [3], "no data", Requests: 1 + Retries),
        ["connection dropped twice"] = new(p => [FaultRule.Abort(p(3)).ForFirst(2)], [], Requests: 3, Faulted: [3]),
        ["server answers 500"] = new(p => [FaultRule.Status(p(-1), 500)], [1, 2, 3, 4, 5, 6, 7], "500", Requests: 1 + Retries),
    };

    /// <summary>
    /// Only the names travel through the theory data, since Case is private and holds a delegate;
    /// the test looks up the rest.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// At 50 percent a 120,000-byte bundle goes 500, then 60,000 bytes, then a range request for
    /// the remainder: three requests. At 0 percent the cut leaves no bytes to go on from, hence
    /// resumed is false. The exact count rests on ForFirst and ForEveryNth counting each path by
    /// itself, although one pattern matches all the bundles.
    /// </summary>
    private static Case CutEverySecond(int percent, bool resumed) =>
        // The first request answers 500, so the second (cut) and the third (which goes on from the cut) follow.
        new(p => [FaultRule.Status(p(-1), 500).ForFirst(1), FaultRule.CutAtPercent(p(-1), percent).ForEveryNth(2)], [], Requests: 3, Resumed: resumed, Faulted: [1, 2, 3, 4, 5, 6, 7]);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Fault_LeavesOnlyVerifiedFiles_ReportsFailures_AndBoundsTries(string name)
    {
        Case c = Cases[name];
        using EngineRig engine = StartEngine();
        AssetPackage p = OpenUpdated(engine);
        string cache = CacheFolder(engine);
        // The first half of the real bundle is stored as the bundle's name plus ".part", the name
        // under which the downloader looks for bytes to go on from. It must be there before the
        // downloader is created.
        if (c.SeedPart >= 0)
        {
            BundleEntry seeded = RemoteBundle(c.SeedPart);
            byte[] whole = File.ReadAllBytes(Path.Combine(AssetRoot, "v", seeded.Name));
            Directory.CreateDirectory(cache);
            File.WriteAllBytes(Path.Combine(cache, seeded.Name + ".part"), whole[..(whole.Length / 2)]);
        }

        // A negative index becomes the wildcard for bundles only, so manifest and version files
        // stay outside these rules.
        foreach (FaultRule rule in c.Rules(i => i < 0 ? "v/*.bundle" : PathOf(RemoteBundle(i))))
        {
            Server.Faults.Add(rule);
        }

        // Opening the package has already fetched the manifest, so counting starts afresh here and
        // the checks below see the download alone.
        Server.Stats.Reset();
        // The one-second time-out keeps the cases short in which the server goes silent.
        DownloadRecord r = Download(p, Concurrent, Retries, timeoutSeconds: 1);

        CacheContents contents = InspectCache(cache, Remote);
        string[] failing = c.Failing.Select(i => RemoteBundle(i).Name).OrderBy(n => n).ToArray();
        // Asset 0 is served from the built-in folder and is not expected in the cache, so the
        // range covers 1 to 7. With asset 3 failing, six names remain.
        string[] expectedWhole = Enumerable.Range(1, RemoteSizes.Length - 1).Select(i => RemoteBundle(i).Name).Except(failing).OrderBy(n => n).ToArray();
        Assert.Equal(expectedWhole, contents.Whole.OrderBy(n => n).ToArray());
        Assert.Equal(failing, r.Errors.Select(e => e.FileName).OrderBy(n => n).ToArray());
        // ErrorText is null only in cases without failures, where the error list was just shown to
        // be empty and this check has nothing to run on. A new case with failures needs a text.
        Assert.All(r.Errors, e => Assert.Contains(c.ErrorText!, e.Error, StringComparison.OrdinalIgnoreCase));
        Assert.False(r.OffMainThread);
        Assert.Equal(failing.Length == 0 ? OperationStatus.Succeeded : OperationStatus.Failed, r.Downloader.Status);
        // Failure is told through Status and the error reports, not through the task, which
        // completes normally even when files failed.
        Assert.True(r.Downloader.Task.IsCompletedSuccessfully);

        // Partial files are kept only for files that failed, so a later run can go on from them.
        Assert.All(contents.Temporary, t => Assert.Contains(t[..^".part".Length], failing));
        Assert.True(Server.Stats.MaxInFlight <= Concurrent, $"{Server.Stats.MaxInFlight} requests in flight at once");
        foreach (BundleEntry b in Remote.Bundles)
        {
            Assert.True(Server.Stats.RequestsFor(PathOf(b)) <= 1 + Retries, $"{b.Name} was requested {Server.Stats.RequestsFor(PathOf(b))} times");
        }

        // Without Faulted the failing bundles are checked instead. A case in which everything
        // succeeds must therefore list Faulted, or its Requests and Resumed values would be
        // checked against nothing.
        foreach (int i in c.Faulted ?? c.Failing)
        {
            BundleEntry b = RemoteBundle(i);
            if (c.Requests is int n)
            {
                Assert.Equal(n, Server.Stats.RequestsFor(PathOf(b)));
            }

            if (c.Resumed)
            {
                // 206 is HTTP's Partial Content, so this log line shows that the server answered a
                // range rather than sending the file from its start.
                Assert.Contains(ServerLog, l => l.StartsWith($"GET /{PathOf(b)} 206", StringComparison.Ordinal));
            }
        }
    }

    [Fact]
    public void FileThatFailed_IsResumedFromItsPartialFile_ByTheNextStart()
    {
        // Both engines use this folder, so the second start finds the first one's manifest and
        // partial file.
        string persistent = Path.Combine(Workspace, "persist");
        BundleEntry b = RemoteBundle(4);
        long firstRunBytes;
        using (EngineRig engine = StartEngine(persistent))
        {
            AssetPackage p = OpenUpdated(engine);
            Server.Faults.Add(FaultRule.CutAtPercent(PathOf(b), 50));
            // With no retries the single request is the one cut at half, so the partial file holds
            // exactly b.Size / 2 bytes.
            DownloadRecord r = Download(p, retries: 0);
            Assert.Equal(new[] { b.Name }, r.Errors.Select(e => e.FileName));
            firstRunBytes = new FileInfo(Path.Combine(CacheFolder(engine), b.Name + ".part")).Length;
            Assert.Equal(b.Size / 2, firstRunBytes);
        }

        Server.Faults.Clear();
        Server.Stats.Reset();
        using (EngineRig engine = StartEngine(persistent))
        {
            // No manifest update follows this call, so version 2.0.0 can only come from what the
            // first run stored.
            AssetPackage p = OpenHost(engine, new TestRemote(RemoteRoot));
            Assert.Equal("2.0.0", p.ActiveVersion);
            DownloadRecord r = Download(p);
            Assert.Empty(r.Errors);
            // The bytes the partial file holds count from the first report on: the progress never starts below them.
            Assert.All(r.Progress, pr => Assert.True(pr.DownloadedBytes >= firstRunBytes, $"progress at {pr.DownloadedBytes} of the {firstRunBytes} held"));
            CacheContents contents = InspectCache(CacheFolder(engine), Remote);
            Assert.Contains(b.Name, contents.Whole);
            Assert.Empty(contents.Temporary);
            // The other six bundles were completed in the first run. One request carrying only the
            // missing bytes shows that neither they nor the held half were fetched again.
            Assert.Equal(1, Server.Stats.TotalRequests);
            Assert.Equal(b.Size - firstRunBytes, Server.Stats.BytesSent);
        }
    }

    [Fact]
    public void MainAddressRefused_RetryGoesToTheFallback()
    {
        // Nothing listens on a port that was just found free, so connections to it are refused.
        string down = $"http://127.0.0.1:{DevServerHost.GetFreePort()}/v";
        using EngineRig engine = StartEngine();
        var remote = new TestRemote(RemoteRoot);
        AssetPackage p = OpenUpdated(engine, remote);
        // The address changes only after the manifest update has succeeded; Fallback still points
        // to the running server.
        remote.Main = down;
        Server.Stats.Reset();
        DownloadRecord r = Download(p);

        Assert.Empty(r.Errors);
        Assert.Equal(RemoteSizes.Length - 1, InspectCache(CacheFolder(engine), Remote).Whole.Count);
        // The refused first try never reaches this server, so one counted request per bundle means
        // that the very next try went to the fallback.
        Assert.All(Remote.Bundles.Where(b => b != RemoteBundle(0)), b => Assert.Equal(1, Server.Stats.RequestsFor(PathOf(b))));
    }

    [Fact]
    public void ServerDown_EveryFileFails_WithTheConnectionError_AndNothingIsCached()
    {
        string down = $"http://127.0.0.1:{DevServerHost.GetFreePort()}/v";
        using EngineRig engine = StartEngine();
        var remote = new TestRemote(RemoteRoot);
        AssetPackage p = OpenUpdated(engine, remote);
        // Both addresses have to be dead, or the retry would succeed through the other one.
        remote.Main = remote.Fallback = down;

        DownloadRecord r = Download(p, retries: 1);

        Assert.Equal(RemoteSizes.Length - 1, r.Errors.Count);
        Assert.All(r.Errors, e => Assert.Contains("refused", e.Error, StringComparison.OrdinalIgnoreCase));
        CacheContents contents = InspectCache(CacheFolder(engine), Remote);
        Assert.Empty(contents.Whole);
        Assert.Empty(contents.Temporary);
    }

    [Fact]
    public void ConnectionsOpenAtOnce_NeverExceedTheLimit_AndReachIt()
    {
        using EngineRig engine = StartEngine();
        AssetPackage p = OpenUpdated(engine);
        // Slow enough that transfers overlap.
        Server.Faults.Add(FaultRule.Trickle("v/*.bundle", 400_000));
        Server.Stats.Reset();

        DownloadRecord r = Download(p, maxConcurrent: 2, timeoutSeconds: 5);

        Assert.Empty(r.Errors);
        // Equality checks both sides: one would mean that files go one after another, three that
        // the limit is broken. The downloader's own count below must agree with the server's.
        Assert.Equal(2, Server.Stats.MaxInFlight);
        Assert.Equal(2, p.FileSystems.OfType<CacheFileSystem>().Single().LastRun!.MaxInFlight);
    }
}
