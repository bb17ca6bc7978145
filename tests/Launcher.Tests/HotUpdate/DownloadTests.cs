using System.Globalization;
using Launcher.HotUpdate;
using Launcher.Launch;
using Launcher.Tests.Launch;
using Merovane;
using Ploxets;
using TestSupport;

namespace Launcher.Tests.HotUpdate;

public sealed class DownloadTests : ServerRig
{
    private static PloxetHotUpdate Hot => PloxetHotUpdate.Instance;

    /// <summary>
    /// Counts the runs instead of setting a flag, so an action that runs twice is noticed too.
    /// </summary>
    private int _actionRuns;

    private void Action() => _actionRuns++;

    /// <summary>
    /// Host mode against the test's own asset server, which serves the one pending bundle of the given size. The frame
    /// clock stands still, so the real requests' wall time cannot leak into "updatetime".
    /// </summary>
    private LaunchRig StartWithPending(long bundleBytes, NetworkReachability reachability)
    {
        var rig = LaunchRig.Start(o =>
        {
            o.Reachability = reachability;
            o.FixedStep = 0;
        });
        TestPackage.BuildWithPendingBundleOf(rig.Engine, bundleBytes, Path.Combine(AssetRoot, "assets"));
        OpenHost(rig);
        return rig;
    }

    /// <summary>
    /// Host mode with two pending bundles, both on the asset server; the frame clock moves 1/60 s a frame, so the
    /// downloader's pauses between the tries of a failing file pass in a few hundred frames.
    /// </summary>
    private LaunchRig StartWithTwoPending(NetworkReachability reachability)
    {
        var rig = LaunchRig.Start(o => o.Reachability = reachability);
        TestPackage.BuildBuiltIn(rig.Engine, "1.0.0", ("small.bin", 400_000), ("large.bin", 1_600_000));
        TestPackage.MoveBundles(rig.Engine, Path.Combine(AssetRoot, "assets"));
        OpenHost(rig);
        return rig;
    }

    private void OpenHost(LaunchRig rig)
    {
        TestPackage.InitSystem();
        PloxetHotUpdate.hostServerIP = Server.Url("assets");
        Hot.Init(AssetPlayMode.Host);
        Task init = Hot.InitPackage();
        rig.RunToEnd(init);
        Assert.Equal("InitPackage Success!", rig.Lines[^1]);
    }

    private static BundleEntry BundleOf(string file)
    {
        PackageManifest manifest = PloxetsSystem.FindPackage(TestPackage.Name)!.ActiveManifest!;
        return manifest.FindBundle(manifest.FindAsset("HotGroup_" + file)!.Bundle)!;
    }

    private static string CacheFolder(LaunchRig rig) => Path.Combine(rig.Engine.PersistentDataPath, "plox", TestPackage.Name);

    private static double BarValue => UIUpdate.Instance.ContentPane!.GetChild("progress")!.AsProgressBar!.Value;

    private const string RetryQuestion = "更新失败，请检查网络后重试";

    /// <summary>
    /// One megabyte is 1,048,576 bytes and the fraction is cut off. 17,825,791 is one byte short of
    /// 17 MB, but a float cannot hold that odd number above 2^24 and rounds it to 17,825,792, so
    /// the result is 17. 16,777,215 still fits a float exactly, stays just below 16 and gives 15.
    /// Changing the arithmetic to double would turn the first case into 16.
    /// </summary>
    [Theory]
    [InlineData(17_825_791L, 17)]
    [InlineData(17_825_792L, 17)]
    [InlineData(16_777_215L, 15)]
    [InlineData(5_242_881L, 5)]
    [InlineData(1_048_575L, 0)]
    [InlineData(1_000L, 0)]
    public void PendingSize_IsWholeMegabytesInSinglePrecision_InTheQuestionAndTheFinishEvent(long bytes, int megabytes)
    {
        using LaunchRig rig = StartWithPending(bytes, NetworkReachability.ViaCarrierData);

        rig.RunToEnd(Hot.DownloadFiles(Action));

        Assert.Equal($"本次更新大小{megabytes}.00M，确认更新？", LaunchRig.DialogText);
        LaunchRig.PressConfirm();
        rig.RunUntil(() => _actionRuns == 1);
        Assert.Equal(("hot_update_finish", $"update_size|{megabytes};updatetime|0;"), rig.Events[^1]);
    }

    /// <summary>
    /// Having no connection at all is treated like mobile data: the same log line and the same
    /// question. 2,000,000 bytes are about 1.9 MB, shown as 1.00M.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ViaCarrierData)]
    [InlineData(NetworkReachability.NotReachable)]
    public void OffTheLocalNetwork_TheTaskCompletesWhileTheQuestionWaits_AndConfirmRunsTheDownload(NetworkReachability reachability)
    {
        using LaunchRig rig = StartWithPending(2_000_000, reachability);

        Task download = Hot.GameHotUpdate(Action);
        // The task ends once the question is on screen; it does not wait for the answer. The
        // download starts from the confirm button, so a caller must rely on the action, not on the
        // task, to know that the update is over.
        rig.RunToEnd(download);

        Assert.True(download.IsCompletedSuccessfully);
        Assert.Equal("本次更新大小1.00M，确认更新？", LaunchRig.DialogText);
        Assert.Contains("设备连接到移动网络", rig.Lines);
        Assert.Empty(rig.Events);
        // Frames pass without an answer, to show that nothing goes on by itself.
        Engine.RunFrames(30);
        Assert.Equal(0, _actionRuns);

        LaunchRig.PressConfirm();
        rig.RunUntil(() => _actionRuns == 1);

        Assert.Null(LaunchRig.DialogText);
        Assert.Equal(new[] { "hot_update_start", "hot_update_finish" }, rig.Events.Select(e => e.Name));
        Assert.Equal("", rig.Events[0].Values);
        Assert.DoesNotContain("设备连接到Wi-Fi或局域网", rig.Lines);
        Assert.False(App.IsQuitting);
    }

    [Fact]
    public void DownloadQuestion_WritesTheSizeInTheDevicesNumberFormat_AsTheWindowsOwnSizeQuestionDoes()
    {
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        using LaunchRig rig = StartWithPending(2_000_000, NetworkReachability.ViaCarrierData);
        using var culture = CultureRig.Use(comma);

        rig.RunToEnd(Hot.DownloadFiles(Action));

        string? question = LaunchRig.DialogText;
        Assert.Equal("本次更新大小1,00M，确认更新？", question);
        UIUpdate.Instance.ShowCheck(1);
        Assert.Equal(question, LaunchRig.DialogText);
    }

    /// <summary>
    /// Not even the start event is sent, since it belongs to the download and not to the question.
    /// </summary>
    [Fact]
    public void Cancel_QuitsWithoutDownloadingOrSending()
    {
        using LaunchRig rig = StartWithPending(2_000_000, NetworkReachability.ViaCarrierData);
        rig.RunToEnd(Hot.DownloadFiles(Action));

        LaunchRig.PressCancel();
        Engine.RunFrames(30);

        Assert.True(App.IsQuitting);
        Assert.Empty(rig.Events);
        Assert.Equal(0, _actionRuns);
    }

    /// <summary>
    /// The local network is the one case that skips the question, so here the task does span the
    /// download and the action has run by its end. 3,500,000 bytes are about 3.3 MB, reported as 3.
    /// </summary>
    [Fact]
    public void OnTheLocalNetwork_DownloadsWithoutAsking_AndRunsTheActionAtTheEnd()
    {
        using LaunchRig rig = StartWithPending(3_500_000, NetworkReachability.ViaLocalArea);

        Task download = Hot.DownloadFiles(Action);
        rig.RunToEnd(download);

        Assert.True(download.IsCompletedSuccessfully);
        Assert.Equal(1, _actionRuns);
        Assert.Null(LaunchRig.DialogText);
        Assert.Contains("设备连接到Wi-Fi或局域网", rig.Lines);
        Assert.Equal(new[] { ("hot_update_start", ""), ("hot_update_finish", "update_size|3;updatetime|0;") }, rig.Events);
    }

    [Fact]
    public void SecondRun_OverwritesTheFinishValuesInPlace()
    {
        using LaunchRig rig = StartWithPending(3_500_000, NetworkReachability.ViaLocalArea);
        rig.RunToEnd(Hot.DownloadFiles(null));
        // The cache loses the bundle again, so the second run has the same download to do.
        Directory.Delete(CacheFolder(rig), recursive: true);

        rig.RunToEnd(Hot.DownloadFiles(Action));

        Assert.Equal(1, _actionRuns);
        Assert.Equal(("hot_update_finish", "update_size|3;updatetime|0;"), rig.Events[^1]);
        Assert.Equal(4, rig.Events.Count);
    }

    [Theory]
    [InlineData(NetworkReachability.ViaLocalArea)]
    [InlineData(NetworkReachability.ViaCarrierData)]
    public void FailedDownload_SendsTheFinishEventAndClears_ThenAsksToRetry_AndNeverRunsTheAction(NetworkReachability reachability)
    {
        using LaunchRig rig = StartWithTwoPending(reachability);
        Server.Faults.Add(DevServer.FaultRule.Status("assets/" + BundleOf("large.bin").Name, 503));
        // A bundle no manifest lists: the clearing after the download removes it.
        Directory.CreateDirectory(CacheFolder(rig));
        string stray = Path.Combine(CacheFolder(rig), new string('0', 64) + ".bundle");
        File.WriteAllBytes(stray, new byte[10]);

        Task download = Hot.GameHotUpdate(Action);
        rig.RunToEnd(download);
        if (reachability != NetworkReachability.ViaLocalArea)
        {
            LaunchRig.PressConfirm();
        }

        rig.RunUntil(() => LaunchRig.DialogText == RetryQuestion, seconds: 30);
        Engine.RunFrames(600);

        Assert.True(download.IsCompletedSuccessfully);
        Assert.Equal(0, _actionRuns);
        Assert.Equal(RetryQuestion, LaunchRig.DialogText);
        Assert.Equal(new[] { "hot_update_start", "hot_update_finish" }, rig.Events.Select(e => e.Name));
        Assert.Matches(@"^update_size\|1;updatetime\|\d+;$", rig.Events[^1].Values);
        Assert.False(File.Exists(stray));
        Assert.Single(rig.Lines, l => l.StartsWith("OnDownloadError:fileName:" + BundleOf("large.bin").Name + " error:", StringComparison.Ordinal));
        Assert.Equal(4, Server.Stats.RequestsFor("assets/" + BundleOf("large.bin").Name));
        Assert.False(App.IsQuitting);

        LaunchRig.PressCancel();
        Engine.RunFrames(5);
        Assert.True(App.IsQuitting);
        Assert.Equal(0, _actionRuns);
    }

    [Fact]
    public void RetryAfterAFailedDownload_FetchesWhatIsStillMissing_GoesOnFromTheProgressMade_AndRunsTheAction()
    {
        using LaunchRig rig = StartWithTwoPending(NetworkReachability.ViaLocalArea);
        BundleEntry small = BundleOf("small.bin");
        BundleEntry large = BundleOf("large.bin");
        Server.Faults.Add(DevServer.FaultRule.Status("assets/" + large.Name, 503));
        rig.RunToEnd(Hot.DownloadFiles(Action));
        rig.RunUntil(() => LaunchRig.DialogText == RetryQuestion, seconds: 30);
        double held = (double)small.Size / (small.Size + large.Size) * 100;
        Assert.Equal(held, BarValue, 1);

        // The server is back; confirm downloads the one file still missing, and the bar goes on from where it stood.
        Server.Faults.Clear();
        Server.Stats.Reset();
        var bars = new List<double>();
        void Watch() => bars.Add(BarValue);
        Merovane.Engine.AddFrameStep(FramePhase.BeforePresent, Watch);
        LaunchRig.PressConfirm();
        rig.RunUntil(() => _actionRuns == 1, seconds: 30);
        Merovane.Engine.RemoveFrameStep(FramePhase.BeforePresent, Watch);

        Assert.Null(LaunchRig.DialogText);
        Assert.All(bars, b => Assert.True(b >= held - 0.01, $"the bar went back to {b} from {held}"));
        Assert.Equal(100, BarValue, 3);
        Assert.Equal(0, Server.Stats.RequestsFor("assets/" + small.Name));
        Assert.Equal(1, Server.Stats.RequestsFor("assets/" + large.Name));
        Assert.Equal(new[] { "hot_update_start", "hot_update_finish", "hot_update_start", "hot_update_finish" }, rig.Events.Select(e => e.Name));
        Assert.Equal(0, PloxetsSystem.FindPackage(TestPackage.Name)!.CreateDownloader(10, 3, 60).TotalDownloadCount);
        Assert.Equal(1, _actionRuns);
    }

    /// <summary>
    /// Offline mode with the built-in package leaves nothing pending. The action still has to run,
    /// or start-up would stop here, but no event is sent and no question is asked.
    /// </summary>
    [Fact]
    public void NothingToDownload_GoesStraightToTheEndStep()
    {
        using var rig = LaunchRig.Start();
        TestPackage.BuildBuiltIn(rig.Engine);
        TestPackage.InitSystem();
        Hot.Init(AssetPlayMode.Offline);
        rig.RunToEnd(Hot.InitPackage());

        Task download = Hot.GameHotUpdate(Action);
        rig.RunToEnd(download);

        Assert.True(download.IsCompletedSuccessfully);
        Assert.Equal(1, _actionRuns);
        Assert.Equal("Downloader.TotalDownloadCount == 0", rig.Lines[^1]);
        Assert.Empty(rig.Events);
        Assert.Null(LaunchRig.DialogText);
    }

    [Fact]
    public void NullAction_IsSkipped()
    {
        using var rig = LaunchRig.Start();
        TestPackage.BuildBuiltIn(rig.Engine);
        TestPackage.InitSystem();
        Hot.Init(AssetPlayMode.Offline);
        rig.RunToEnd(Hot.InitPackage());

        Task download = Hot.DownloadFiles(null);
        rig.RunToEnd(download);

        // Calling a null action would have thrown and left the task faulted.
        Assert.True(download.IsCompletedSuccessfully);
    }

    /// <summary>
    /// The system is started but no package is created. The error arrives in the returned task and
    /// not as an exception from the call, so a caller who ignores the task sees nothing.
    /// </summary>
    [Fact]
    public void WithoutThePackage_DownloadFilesFaultsBeforeAnything()
    {
        using var rig = LaunchRig.Start();
        PloxetsSystem.Initialize();

        Task download = Hot.GameHotUpdate(Action);
        rig.RunToEnd(download);

        Assert.True(download.IsFaulted);
        Assert.Equal(0, _actionRuns);
        Assert.Empty(rig.Events);
        Assert.Null(LaunchRig.DialogText);
    }

    /// <summary>
    /// BeginDownLoad works on what an earlier DownloadFiles prepared. Called alone it must fail
    /// before the start event, so that no start is reported without a download.
    /// </summary>
    [Fact]
    public void BeginDownLoad_WithoutAnEarlierDownloadFiles_FaultsBeforeAnyEvent()
    {
        using var rig = LaunchRig.Start();
        TestPackage.BuildBuiltIn(rig.Engine);
        TestPackage.InitSystem();

        Task begin = Hot.BeginDownLoad(Action);
        rig.RunToEnd(begin);

        Assert.True(begin.IsFaulted);
        Assert.Empty(rig.Events);
        Assert.Equal(0, _actionRuns);
    }

    [Fact]
    public void DownloadProgress_IsLoggedInDebugMode_AndDrawnAgainstTheMeasuredTotal()
    {
        using LaunchRig rig = StartWithPending(2_097_152, NetworkReachability.ViaLocalArea);
        // This run measures the total of 2,097,152 bytes that the bar needs below.
        rig.RunToEnd(Hot.DownloadFiles(null));
        Launcher.Foundation.AOTConst.debugMode = true;

        // The report's own total, 900, is deliberately wrong. The bar must use the measured size:
        // 1,048,576 of 2,097,152 is 50, while the log line repeats the 900 as given.
        Private.Call(Hot, "OnDownloadProgress", new DownloadProgress(2, 1, 900, 1_048_576));

        Assert.Equal("OnDownloadProgress   totalDownloadCount:2  currentDownloadCount:1totalDownloadBytes:900currentDownloadBytes:1048576", rig.Lines[^1]);
        Assert.Equal(UIUpdate.desUpdate, LaunchRig.StatusText);
        var bar = UIUpdate.Instance.ContentPane!.GetChild("progress")!.AsProgressBar!;
        Assert.Equal(50, bar.Value, 3);
    }

    [Fact]
    public void DownloadError_IsOneInfoLine()
    {
        // No window is opened, so the error handler has to work without one.
        using var rig = LaunchRig.Start(window: false);

        Private.Call(Hot, "OnDownloadError", new DownloadError("a.bundle", "HTTP error 404"));

        Assert.Equal("OnDownloadError:fileName:a.bundle error:HTTP error 404", rig.Lines[^1]);
        Assert.Equal(LogType.Info, rig.LevelOf(rig.Lines[^1]));
    }
}
