/*
 * Drives a real downloader against a local dev server that injects faults, while a manual clock
 * decides when a pause is over. Each test opens an updated package, puts the fault in place,
 * starts the download and then follows the cache file system's last run through its counts of
 * requests and of pausing files. Frames and clock move separately: running frames lets the queue
 * work, and advancing the clock lets a pause run out. The run is fetched after Start, because it
 * belongs to the download just started.
 */
using Merovane;
using DevServer;
using TestSupport;

namespace Ploxets.Tests;

/// <summary>
/// The downloader's pauses before each further try of a file, on a frame clock that stands still until the test
/// moves it: however fast a failure comes back, the next try waits until the clock has moved by the pause.
/// </summary>
public sealed class RetryPauseTests : HostRig
{
    public enum Failure
    {
        Refused,
        Status500,
        Dropped,
        CutHalfway,
    }

    /// <summary>
    /// One pause is expected for each retry, doubling from 1: three retries give 1, 2, 4. With no
    /// retries the array is empty, the loop in the test is skipped and the first failure is final.
    /// </summary>
    public static TheoryData<Failure, int, float[]> Cases => new()
    {
        { Failure.Refused, 3, new[] { 1f, 2f, 4f } },
        { Failure.Status500, 3, new[] { 1f, 2f, 4f } },
        { Failure.Dropped, 3, new[] { 1f, 2f, 4f } },
        { Failure.CutHalfway, 3, new[] { 1f, 2f, 4f } },
        { Failure.Refused, 1, new[] { 1f } },
        { Failure.Status500, 0, new float[0] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryFurtherTry_WaitsItsPauseOnTheFrameClock_ThenTheFileFailsWithItsTries(Failure failure, int retries, float[] pauses)
    {
        using EngineRig engine = StartEngine(fixedStep: 0);
        ManualClock clock = engine.Clock!;
        var remote = new TestRemote(RemoteRoot);
        AssetPackage p = OpenUpdated(engine, remote);
        switch (failure)
        {
            // Both roots move to the same unused port, otherwise the fallback could still serve
            // the files and no try would fail.
            case Failure.Refused:
                remote.Main = remote.Fallback = $"http://127.0.0.1:{DevServerHost.GetFreePort()}/v";
                break;
            case Failure.Status500:
                Server.Faults.Add(FaultRule.Status("v/*.bundle", 500));
                break;
            case Failure.Dropped:
                Server.Faults.Add(FaultRule.Abort("v/*.bundle"));
                break;
            case Failure.CutHalfway:
                Server.Faults.Add(FaultRule.CutAtPercent("v/*.bundle", 50));
                break;
        }

        // One bundle fewer than the remote has: bundle 0 is not fetched here, which is why the
        // per-bundle count at the end leaves it out.
        int files = RemoteSizes.Length - 1;
        Downloader d = p.CreateDownloader(maxConcurrent: 10, retries, timeoutSeconds: 5);
        var errors = new List<DownloadError>();
        d.OnError = errors.Add;
        d.Start();
        DownloadRun run = p.FileSystems.OfType<CacheFileSystem>().Single().LastRun!;

        for (int i = 0; i < pauses.Length; i++)
        {
            int tries = i + 1;
            // Waits until this try has failed for every file, so that no request is still under
            // way when the clock moves.
            Run(() => run.Pausing == files && run.Requests == files * tries);
            // The pauses start on the main thread, in the next frame's queue step.
            engine.RunFrames(1);
            // Stops 0.05 short of the pause and lets 200 frames go by: a pause counted in frames
            // would end here and raise the request count. The later step of 0.1 crosses the end,
            // so a pause of 2 is probed at 1.95 and at 2.05.
            clock.Advance(pauses[i] - 0.05);
            engine.RunFrames(200);
            Assert.Equal(files * tries, run.Requests);
            Assert.Empty(errors);

            clock.Advance(0.1);
            Run(() => run.Requests == files * (tries + 1));
        }

        Run(() => d.IsDone);
        Assert.Equal(OperationStatus.Failed, d.Status);
        // The first try counts too: 3 retries make 4 requests a file and the text "(tried 4
        // times)", yet one error a file, reported after the last try.
        Assert.Equal(files * (1 + retries), run.Requests);
        Assert.Equal(files, errors.Count);
        Assert.All(errors, e => Assert.EndsWith($"(tried {1 + retries} times)", e.Error));
        // Refused connections never reach the server, so its statistics can confirm the count just
        // for the other failures.
        if (failure != Failure.Refused)
        {
            Assert.All(Remote.Bundles.Where(b => b != RemoteBundle(0)), b => Assert.Equal(1 + retries, Server.Stats.RequestsFor(PathOf(b))));
        }
    }

    [Fact]
    public void AFileThatComesBackDuringItsPause_ArrivesAtTheNextTry()
    {
        using EngineRig engine = StartEngine(fixedStep: 0);
        ManualClock clock = engine.Clock!;
        AssetPackage p = OpenUpdated(engine);
        BundleEntry b = RemoteBundle(3);
        // The fault names a single bundle, so the rest arrive at their first try and exactly one
        // file is left pausing.
        Server.Faults.Add(FaultRule.Status(PathOf(b), 503));

        Downloader d = p.CreateDownloader(maxConcurrent: 10, retries: 3, timeoutSeconds: 5);
        d.Start();
        DownloadRun run = p.FileSystems.OfType<CacheFileSystem>().Single().LastRun!;
        Run(() => run.Pausing == 1 && run.Requests == RemoteSizes.Length - 1);
        engine.RunFrames(1);

        Server.Faults.Clear();
        // Goes just past the first pause of 1. The fault is cleared beforehand, so the second try
        // succeeds and no longer pause comes into play.
        clock.Advance(1.05);
        Run(() => d.IsDone);

        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        Assert.Equal(2, Server.Stats.RequestsFor(PathOf(b)));
        Assert.Contains(b.Name, InspectCache(CacheFolder(engine), Remote).Whole);
    }
}
