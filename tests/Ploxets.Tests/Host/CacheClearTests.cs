/*
 * Checks what clearing the cache removes and what it must leave, by looking at the real files and
 * at what a new downloader counts as pending. HostRig supplies the server, the remote package and
 * the cache inspection; a test first updates and downloads to fill the cache, then clears or
 * damages it. Asset 0 comes from the built-in folder and is not cached, which is why expected
 * counts are one below the number of bundles.
 */
using TestSupport;

namespace Ploxets.Tests;

/// <summary>Clearing the cache of the Host mode.</summary>
public sealed class CacheClearTests : HostRig
{
    [Fact]
    public void UnusedBundles_RemovesEveryCachedBundleTheManifestDoesNotList_AndNoneItLists()
    {
        using EngineRig engine = StartEngine();
        AssetPackage p = OpenUpdated(engine);
        Assert.Empty(Download(p).Errors);
        string cache = CacheFolder(engine);
        string[] before = InspectCache(cache, Remote).Whole.ToArray();
        // Shaped like a real bundle name, 64 characters and the extension, so only the manifest's
        // list can tell that it does not belong.
        string unlisted = new string('d', 64) + ".bundle";
        File.WriteAllBytes(Path.Combine(cache, unlisted), new byte[10]);
        File.WriteAllBytes(Path.Combine(cache, new string('e', 64) + ".bundle.part"), new byte[10]);

        ClearCacheOperation op = p.ClearCache(CacheClearMode.UnusedBundles);
        Run(() => op.IsDone);

        Assert.True(op.Status == OperationStatus.Succeeded, op.Error);
        string[] left = Directory.GetFiles(cache).Select(Path.GetFileName).OrderBy(n => n).ToArray()!;
        // The whole folder is compared, so the stray bundle and the partial file must both be
        // gone, while the version, hash, manifest and committed files must remain beside the
        // listed bundles.
        Assert.Equal(before.Concat(new[] { "DefaultPackage.committed", "DefaultPackage.version", "DefaultPackage_2.0.0.hash", "DefaultPackage_2.0.0.manifest" }).OrderBy(n => n), left);
        Assert.Equal(before, InspectCache(cache, Remote).Whole.ToArray());
        Assert.Equal(0, p.CreateDownloader(3, 3, 1).TotalDownloadCount);
    }

    [Fact]
    public void UnusedBundles_AfterAnUpdate_RemovesTheOldVersionsBundles()
    {
        using EngineRig engine = StartEngine();
        AssetPackage p = OpenUpdated(engine);
        Assert.Empty(Download(p).Errors);

        // 3.0.0 drops assets 6 and 7 and changes 5.
        int[] sizes = RemoteSizes.Take(6).ToArray();
        // One more byte changes the content of asset 5, so its bundle is a new one while assets 0
        // to 4 keep theirs. That is why a single download is expected below.
        sizes[5] += 1;
        PackageManifest next = BuildPackage(Path.Combine(AssetRoot, "v"), "3.0.0", sizes);
        ManifestOperation m = p.UpdateManifest("3.0.0", 5);
        Run(() => m.IsDone);
        Assert.True(m.Status == OperationStatus.Succeeded, m.Error);
        DownloadRecord r = Download(p);
        Assert.Empty(r.Errors);
        Assert.Equal(1, r.Downloader.TotalDownloadCount);

        ClearCacheOperation op = p.ClearCache(CacheClearMode.UnusedBundles);
        Run(() => op.IsDone);

        CacheContents contents = InspectCache(CacheFolder(engine), next);
        // Six bundles are listed and the built-in one is left out, so the five of assets 1 to 5
        // remain.
        Assert.Equal(next.Bundles.Select(b => b.Name).Where(n => n != RemoteBundle(0).Name).OrderBy(n => n), contents.Whole.OrderBy(n => n));
    }

    [Fact]
    public void AllBundles_RemovesEveryCachedBundle_ButKeepsTheManifest()
    {
        // Shared by both engine starts, so the second one finds the cache as the first left it.
        string persistent = Path.Combine(Workspace, "persist");
        using (EngineRig engine = StartEngine(persistent))
        {
            AssetPackage p = OpenUpdated(engine);
            Assert.Empty(Download(p).Errors);

            ClearCacheOperation op = p.ClearCache(CacheClearMode.AllBundles);
            Run(() => op.IsDone);

            Assert.True(op.Status == OperationStatus.Succeeded, op.Error);
            // The pattern also matches partial files ending in ".bundle.part".
            Assert.Empty(Directory.GetFiles(CacheFolder(engine), "*.bundle*"));
        }

        using (EngineRig engine = StartEngine(persistent))
        {
            AssetPackage p = OpenHost(engine, new TestRemote(RemoteRoot));
            // No update is requested after this start, so the version has to come from the
            // manifest that survived the clearing.
            Assert.Equal("2.0.0", p.ActiveVersion);
            Assert.Equal(Remote.Bundles.Count - 1, p.CreateDownloader(3, 3, 1).TotalDownloadCount);
        }
    }

    [Fact]
    public void CachedBundleWhoseSizeNoLongerMatches_IsFetchedAgain()
    {
        using EngineRig engine = StartEngine();
        AssetPackage p = OpenUpdated(engine);
        Assert.Empty(Download(p).Errors);
        BundleEntry b = RemoteBundle(3);
        string path = Path.Combine(CacheFolder(engine), b.Name);
        File.WriteAllBytes(path, File.ReadAllBytes(path)[..100]);
        // Forgets the requests of the first download, so the count at the end covers the repair
        // alone.
        Server.Stats.Reset();

        DownloadRecord r = Download(p);

        // The same open package notices the shortened file when it makes a new downloader; no
        // restart is needed.
        Assert.Equal(1, r.Downloader.TotalDownloadCount);
        Assert.Empty(r.Errors);
        Assert.Contains(b.Name, InspectCache(CacheFolder(engine), Remote).Whole);
        Assert.Equal(1, Server.Stats.RequestsFor(PathOf(b)));
    }
}
