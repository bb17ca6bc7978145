/*
 * Runs one fault-free download and compares its outcome with the remote manifest, the cache folder
 * and the server's request counts. The expected set leaves out the bundle of asset 0, which the
 * built-in folder already supplies.
 */
using Merovane;
using TestSupport;

namespace Ploxets.Tests;

/// <summary>The Host mode's downloader against DevServer without faults.</summary>
public sealed class DownloadTests : HostRig
{
    [Fact]
    public void Download_FetchesEveryBundleNotHeldWhole_VerifiedUnderItsFinalName_AndReportsOnTheMainThread()
    {
        using EngineRig engine = StartEngine();
        AssetPackage p = OpenUpdated(engine);

        // This downloader is never started; it only supplies the totals that the last progress
        // report has to match.
        Downloader probe = p.CreateDownloader(3, 3, 1);
        Assert.Equal(Remote.Bundles.Count - 1, probe.TotalDownloadCount);
        Assert.Equal(Remote.Bundles.Where(b => b != RemoteBundle(0)).Sum(b => b.Size), probe.TotalDownloadBytes);

        DownloadRecord r = Download(p);

        Assert.True(r.Downloader.Status == OperationStatus.Succeeded, r.Downloader.Error);
        Assert.Empty(r.Errors);
        Assert.False(r.OffMainThread);
        CacheContents cache = InspectCache(CacheFolder(engine), Remote);
        Assert.Empty(cache.Temporary);
        Assert.Equal(Remote.Bundles.Select(b => b.Name).Where(n => n != RemoteBundle(0).Name).OrderBy(n => n), cache.Whole.OrderBy(n => n));
        Assert.Equal(0, Server.Stats.RequestsFor(PathOf(RemoteBundle(0))));
        Assert.All(Remote.Bundles.Skip(0).Where(b => b != RemoteBundle(0)), b => Assert.Equal(1, Server.Stats.RequestsFor(PathOf(b))));
        DownloadProgress last = r.Progress[^1];
        Assert.Equal(new DownloadProgress(probe.TotalDownloadCount, probe.TotalDownloadCount, probe.TotalDownloadBytes, probe.TotalDownloadBytes), last);
        // A new downloader plans from the cache as it now stands, so a finished cache shows as a
        // count of zero.
        Assert.Equal(0, p.CreateDownloader(3, 3, 1).TotalDownloadCount);
    }
}
