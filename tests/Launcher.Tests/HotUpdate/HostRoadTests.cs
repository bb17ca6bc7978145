using System.Security.Cryptography;
using DevServer;
using Launcher.HotUpdate;
using Launcher.Launch;
using Launcher.Tests.Launch;
using Merovane;
using Ploxets;
using Ploxets.Build;
using TestSupport;

namespace Launcher.Tests.HotUpdate;

/// <summary>The package steps and the download in the Host mode against the asset server of DevServer.</summary>
public sealed class HostRoadTests : ServerRig
{

    private static PloxetHotUpdate Hot => PloxetHotUpdate.Instance;

    private int _actionRuns;

    private static readonly (string Name, long Size)[] Update = { ("Assembly-Quilso.dll", 300), ("New.bytes", 3_500_000) };

    /// <summary>The manifest of the version on the asset server.</summary>
    private PackageManifest _remote = null!;

    /// <summary>
    /// Built-in 1.0.0 with one file; the asset server's folder "remote/F" holds 2.0.0 with a second, larger file
    /// (or the files given); the cache holds a bundle of a version between the two that 2.0.0 no longer lists.
    /// </summary>
    private LaunchRig StartHost(NetworkReachability reachability, double fixedStep = 1.0 / 60, (string Name, long Size)[]? remoteFiles = null)
    {
        var rig = LaunchRig.Start(o =>
        {
            o.Reachability = reachability;
            o.FixedStep = fixedStep;
        });
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        TestPackage.Build(rig.Engine, TestPackage.BuiltInFolder(rig.Engine), key, "1.0.0", ("Assembly-Quilso.dll", 300));
        _remote = TestPackage.Build(rig.Engine, Path.Combine(AssetRoot, "remote", "F"), key, "2.0.0", remoteFiles ?? Update).Manifest;
        string older = Path.Combine(rig.Engine.Root, "older");
        BundleEntry gone = TestPackage.Build(rig.Engine, older, key, "1.5.0", ("Retired.bytes", 700)).Manifest.Bundles.Single();
        Directory.CreateDirectory(CacheFolder(rig));
        File.Copy(Path.Combine(older, gone.Name), Path.Combine(CacheFolder(rig), gone.Name));
        PloxetsSystem.ManifestPublicKey = SigningKeys.PublicKeyBase64(key);
        TestPackage.InitSystem();
        PloxetHotUpdate.hostServerIP = Server.Url("remote/F");
        Hot.Init(AssetPlayMode.Host);
        rig.RunToEnd(Hot.InitPackage());
        return rig;
    }

    private static string CacheFolder(LaunchRig rig) => Path.Combine(rig.Engine.PersistentDataPath, "plox", TestPackage.Name);

    private string BundleOf(string file) => _remote.Assets.Single(a => a.Address == "HotGroup_" + file).Bundle;

    [Fact]
    public void HostRoad_ReachesTheAssetServerThroughTheAssetRoot_AndDownloadsOnTheLocalNetwork()
    {
        // The frame clock moves only when the test moves it, so the download's time in whole seconds is known.
        using LaunchRig rig = StartHost(NetworkReachability.ViaLocalArea, fixedStep: 0);
        ManualClock clock = rig.Engine.Clock!;
        string[] cachedBefore = Directory.GetFiles(CacheFolder(rig), "*.bundle");
        Assert.Single(cachedBefore);

        rig.RunToEnd(Hot.GetStaticVersion());
        rig.RunToEnd(Hot.UpdateManifest());
        clock.Advance(10.25);
        Engine.RunFrame();
        string newBundle = BundleOf("New.bytes");
        (bool Started, long Requests)? atStart = null;
        rig.EventArrived = name =>
        {
            if (name == "hot_update_start")
            {
                atStart = (((Downloader)Private.Get(Hot, "Downloader")!).IsStarted, Server.Stats.RequestsFor("remote/F/" + newBundle));
            }
        };
        Task download = Hot.GameHotUpdate(() => _actionRuns++);
        // The cached bundles that start-up loads are checked first; the download's time runs from its start event.
        rig.RunUntil(() => atStart is not null);
        clock.Advance(3.5);
        rig.RunToEnd(download, seconds: 60);

        Assert.Contains("远端最新版本号为: 2.0.0", rig.Lines);
        Assert.Contains("UpdateManifest Success !", rig.Lines);
        Assert.True(Server.Stats.RequestsFor("remote/F/DefaultPackage.version") >= 1);
        Assert.Equal(1, _actionRuns);
        // The start event goes out before the downloader starts; the finish event counts the frame clock's seconds.
        Assert.Equal((false, 0L), atStart);
        Assert.Equal(new[] { ("hot_update_start", ""), ("hot_update_finish", "update_size|3;updatetime|3;") }, rig.Events);
        Assert.Equal(1, Server.Stats.RequestsFor("remote/F/" + newBundle));
        Assert.Equal(UIUpdate.desUpdate, LaunchRig.StatusText);
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("OnDownloadError:", StringComparison.Ordinal));

        // Once the road has ended the cache holds what 2.0.0 lists, and the bundle of the older version is gone.
        Assert.Equal(
            _remote.Bundles.Select(b => b.Name).Where(n => !File.Exists(Path.Combine(TestPackage.BuiltInFolder(rig.Engine), n))).Order(StringComparer.Ordinal),
            Directory.GetFiles(CacheFolder(rig), "*.bundle").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.False(File.Exists(cachedBefore[0]));
    }

    [Fact]
    public void Download_AsTheServerSeesIt_AtMostTenFilesAtOnce_AndOnePlusThreeTriesOfAFailingFileOnTheSameAddress()
    {
        (string, long)[] files = Enumerable.Range(0, 14).Select(i => ($"F{i:00}.bytes", 1000L + i)).ToArray();
        using LaunchRig rig = StartHost(NetworkReachability.ViaLocalArea, remoteFiles: files);
        rig.RunToEnd(Hot.GetStaticVersion());
        rig.RunToEnd(Hot.UpdateManifest());
        string failing = "remote/F/" + BundleOf("F03.bytes");
        // Every file's first answer is held long enough for all the transfers the downloader allows to be open at once.
        Server.Faults.Add(FaultRule.Delay("remote/F/*.bundle", 2000).ForFirst(1));
        Server.Faults.Add(FaultRule.Status(failing, 500));
        Server.Stats.Reset();

        _ = Hot.GameHotUpdate(() => _actionRuns++);
        rig.RunUntil(() => Private.Get(Hot, "Downloader") is Downloader { IsDone: true }, seconds: 90);
        Engine.RunFrames(600);

        Assert.Equal(10, Server.Stats.MaxInFlight);
        // Main and fallback address alternate, and both are the asset root, "/" and the file name.
        Assert.Equal(4, Server.Stats.RequestsFor(failing));
        Assert.All(files.Where(f => f.Item1 != "F03.bytes"), f => Assert.Equal(1, Server.Stats.RequestsFor("remote/F/" + BundleOf(f.Item1))));
        Assert.Single(rig.Lines, l => l.StartsWith("OnDownloadError:fileName:" + BundleOf("F03.bytes"), StringComparison.Ordinal));

        // The player asks to try again: the same limits hold, and only the file that failed is asked for.
        rig.RunUntil(() => LaunchRig.DialogText is not null);
        LaunchRig.PressConfirm();
        rig.RunUntil(() => rig.Lines.Count(l => l.StartsWith("OnDownloadError:", StringComparison.Ordinal)) == 2, seconds: 90);
        Engine.RunFrames(600);
        Assert.Equal(8, Server.Stats.RequestsFor(failing));
        Assert.All(files.Where(f => f.Item1 != "F03.bytes"), f => Assert.Equal(1, Server.Stats.RequestsFor("remote/F/" + BundleOf(f.Item1))));
        Assert.Equal(0, _actionRuns);
    }

    [Fact]
    public void TimeOuts_AsTheServerSeesThem_AMinuteForTheVersionAndForAStalledFile_ThreeSecondsForTheManifest()
    {
        using LaunchRig rig = StartHost(NetworkReachability.ViaLocalArea);
        var clock = new ManualTimeProvider(new DateTimeOffset(2031, 5, 6, 7, 8, 9, TimeSpan.Zero));
        PackageHttp.Clock = clock;
        const string versionFile = "remote/F/DefaultPackage.version";
        const string hashFile = "remote/F/DefaultPackage_2.0.0.hash";
        string bundle = "remote/F/" + BundleOf("New.bytes");
        Server.Faults.Add(FaultRule.NoHeaders(versionFile).ForFirst(1));
        Server.Faults.Add(FaultRule.NoHeaders(hashFile).ForFirst(1));
        Server.Faults.Add(FaultRule.NoHeaders(bundle).ForFirst(1));

        // Each request is held by the server with no answer; the client gives up at its time-out, not a moment before.
        void HeldUntil(string path, double seconds, Func<bool> given)
        {
            rig.RunUntil(() => Server.Stats.RequestsFor(path) == 1);
            int fired = clock.Fired;
            clock.Advance(TimeSpan.FromSeconds(seconds - 0.1));
            Assert.Equal(fired, clock.Fired);
            clock.Advance(TimeSpan.FromSeconds(0.2));
            Assert.True(clock.Fired > fired, $"no time-out after {seconds} s");
            rig.RunUntil(given);
        }

        Task version = Hot.GetStaticVersion();
        HeldUntil(versionFile, 60, () => version.IsCompleted);
        Assert.Contains(rig.Lines, l => l.StartsWith("GetStaticVersion:", StringComparison.Ordinal) && l.Contains("within 60 s", StringComparison.Ordinal));
        rig.RunToEnd(Hot.GetStaticVersion());
        // Both version requests carry the time ticks of the moment they were made.
        rig.RunUntil(() => VersionTargets().Length == 2);
        Assert.Equal(
            new[] { clock.Start.UtcTicks, (clock.Start + TimeSpan.FromSeconds(60.1)).UtcTicks }.Select(t => "/" + versionFile + "?t=" + t),
            VersionTargets());

        Task manifest = Hot.UpdateManifest();
        HeldUntil(hashFile, 3, () => rig.Lines.Any(l => l.StartsWith("UpdateManifest error:", StringComparison.Ordinal)));
        Assert.Contains("within 3 s", rig.Lines.First(l => l.StartsWith("UpdateManifest error:", StringComparison.Ordinal)), StringComparison.Ordinal);
        rig.RunToEnd(manifest);

        Task download = Hot.GameHotUpdate(() => _actionRuns++);
        HeldUntil(bundle, 60, () => Server.Stats.RequestsFor(bundle) == 2);
        rig.RunToEnd(download, seconds: 60);
        Assert.Equal(1, _actionRuns);
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("OnDownloadError:", StringComparison.Ordinal));

        string[] VersionTargets() => ServerLog
            .Where(l => l.StartsWith("GET /" + versionFile, StringComparison.Ordinal))
            .Select(l => l.Split(' ')[1])
            .ToArray();
    }

    [Fact]
    public void CarrierNetwork_AfterConfirm_ShowsTheUpdateProgressAndStartsTheGame()
    {
        using LaunchRig rig = StartHost(NetworkReachability.ViaCarrierData);
        rig.RunToEnd(Hot.GetStaticVersion());
        rig.RunToEnd(Hot.UpdateManifest());

        // DownloadFiles ends at the question, so the run has to be continued by the button and
        // then watched through the action.
        rig.RunToEnd(Hot.DownloadFiles(() => _actionRuns++));
        Assert.Equal("本次更新大小3.00M，确认更新？", LaunchRig.DialogText);
        LaunchRig.PressConfirm();
        rig.RunUntil(() => _actionRuns == 1, seconds: 60);

        Assert.Equal(UIUpdate.desUpdate, LaunchRig.StatusText);
        Assert.Equal(100, UIUpdate.Instance.ContentPane!.GetChild("progress")!.AsProgressBar!.Value, 3);
    }

    /// <summary>
    /// Three manifest requests answer 500 and later ones succeed. One call to UpdateManifest must
    /// get through by itself, without a dialog. At least one error line is asked for, not exactly
    /// three, so the test does not depend on how requests map to log lines.
    /// </summary>
    [Fact]
    public void ManifestFailingOnTheServer_IsRetriedUntilTheServerAnswers()
    {
        using LaunchRig rig = StartHost(NetworkReachability.ViaLocalArea);
        rig.RunToEnd(Hot.GetStaticVersion());
        Server.Faults.Add(FaultRule.Status("remote/F/*.manifest", 500).ForFirst(3));

        rig.RunToEnd(Hot.UpdateManifest(), seconds: 60);

        Assert.True(rig.Lines.Count(l => l.StartsWith("UpdateManifest error:", StringComparison.Ordinal)) >= 1);
        Assert.Equal("UpdateManifest Success !", rig.Lines[^1]);
        Assert.Null(LaunchRig.DialogText);
    }

    [Fact]
    public void ManifestOutageOnTheServer_IsAskedAfterGrowingPauses_AndTheAttemptAfterItsReturnSucceeds()
    {
        // The frame clock stands still unless the test moves it; the requests themselves take real time.
        using LaunchRig rig = StartHost(NetworkReachability.ViaLocalArea, fixedStep: 0);
        ManualClock clock = rig.Engine.Clock!;
        rig.RunToEnd(Hot.GetStaticVersion());
        const string hashFile = "remote/F/DefaultPackage_2.0.0.hash";
        Server.Faults.Add(FaultRule.Status("remote/F/DefaultPackage_2.0.0.*", 503));
        Server.Stats.Reset();
        int Errors() => rig.Lines.Count(l => l.StartsWith("UpdateManifest error:", StringComparison.Ordinal));

        Task manifest = Hot.UpdateManifest();
        rig.RunUntil(() => Errors() == 4);
        // However long the frames run, the server is not asked again before the pause has passed on the frame clock.
        rig.Engine.RunFramesFor(0.5);
        Assert.Equal(4, Errors());
        Assert.Equal(4, Server.Stats.RequestsFor(hashFile));

        clock.Advance(1.05);
        rig.RunUntil(() => Errors() == 5);
        Assert.Equal(5, Server.Stats.RequestsFor(hashFile));

        // The server comes back during the next pause (2 s): the attempt at its end succeeds.
        Server.Faults.Clear();
        clock.Advance(1.9);
        Engine.RunFrames(30);
        Assert.False(manifest.IsCompleted);
        clock.Advance(0.2);
        rig.RunToEnd(manifest);

        Assert.True(manifest.IsCompletedSuccessfully);
        Assert.Equal("UpdateManifest Success !", rig.Lines[^1]);
        Assert.Equal(6, Server.Stats.RequestsFor(hashFile));
        Assert.Null(LaunchRig.DialogText);
    }

    [Fact]
    public void VersionRequestThatFails_LeavesNoVersion_SoTheManifestStepShowsTheVersionDialog()
    {
        // Added before StartHost and still harmless to it, because the package initialises without
        // these files.
        Server.Faults.Add(FaultRule.Status("remote/F/**", 404));
        using LaunchRig rig = StartHost(NetworkReachability.ViaLocalArea);

        rig.RunToEnd(Hot.GetStaticVersion());
        // Not run to its end: without a version the step stops at the dialog and its task stays
        // open. A few frames are enough to bring the dialog up.
        Task manifest = Hot.UpdateManifest();
        Engine.RunFrames(3);

        Assert.Contains(rig.Lines, l => l.StartsWith("GetStaticVersion:", StringComparison.Ordinal));
        Assert.Null(PloxetHotUpdate.newPackageVersion);
        Assert.Equal("版本号请求失败", LaunchRig.DialogText);
        Assert.False(manifest.IsCompleted);
    }
}
