using System.Security.Cryptography;
using DevServer.Faults;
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

    /// <summary>Built-in 1.0.0 with one file; the asset server's folder "remote/F" holds 2.0.0 with a second, larger file.</summary>
    private LaunchRig StartHost(NetworkReachability reachability, double fixedStep = 1.0 / 60)
    {
        var rig = LaunchRig.Start(o =>
        {
            o.Reachability = reachability;
            o.FixedStep = fixedStep;
        });
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        TestPackage.Build(rig.Engine, TestPackage.BuiltInFolder(rig.Engine), key, "1.0.0", ("Assembly-Quilso.dll", 300));
        TestPackage.Build(rig.Engine, Path.Combine(AssetRoot, "remote", "F"), key, "2.0.0", ("Assembly-Quilso.dll", 300), ("New.bytes", 3_500_000));
        PloxetsSystem.ManifestPublicKey = SigningKeys.PublicKeyBase64(key);
        TestPackage.InitSystem();
        PloxetHotUpdate.hostServerIP = Server.Url("remote/F");
        Hot.Init(AssetPlayMode.Host);
        rig.RunToEnd(Hot.InitPackage());
        return rig;
    }

    [Fact]
    public void HostRoad_ReachesTheAssetServerThroughTheAssetRoot_AndDownloadsOnTheLocalNetwork()
    {
        using LaunchRig rig = StartHost(NetworkReachability.ViaLocalArea);

        rig.RunToEnd(Hot.GetStaticVersion());
        rig.RunToEnd(Hot.UpdateManifest());
        Task download = Hot.GameHotUpdate(() => _actionRuns++);
        rig.RunToEnd(download, seconds: 60);

        Assert.Contains("远端最新版本号为: 2.0.0", rig.Lines);
        Assert.Contains("UpdateManifest Success !", rig.Lines);
        Assert.True(Server.Stats.RequestsFor("remote/F/DefaultPackage.version") >= 1);
        Assert.Equal(1, _actionRuns);
        Assert.Equal("hot_update_finish", rig.Events[^1].Name);
        Assert.Matches(@"^update_size\|3;updatetime\|\d+;$", rig.Events[^1].Values);
        Assert.Equal(UIUpdate.desUpdate, LaunchRig.StatusText);
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("OnDownloadError:", StringComparison.Ordinal));
    }

    [Fact]
    public void CarrierNetwork_AfterConfirm_ShowsTheUpdateProgressAndStartsTheGame()
    {
        using LaunchRig rig = StartHost(NetworkReachability.ViaCarrierData);
        rig.RunToEnd(Hot.GetStaticVersion());
        rig.RunToEnd(Hot.UpdateManifest());

        rig.RunToEnd(Hot.DownloadFiles(() => _actionRuns++));
        Assert.Equal("本次更新大小3.00M，确认更新？", LaunchRig.DialogText);
        LaunchRig.PressConfirm();
        rig.RunUntil(() => _actionRuns == 1, seconds: 60);

        Assert.Equal(UIUpdate.desUpdate, LaunchRig.StatusText);
        Assert.Equal(100, UIUpdate.Instance.ContentPane!.GetChild("progress")!.AsProgressBar!.Value, 3);
    }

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
        Server.Faults.Add(FaultRule.Status("remote/F/**", 404));
        using LaunchRig rig = StartHost(NetworkReachability.ViaLocalArea);

        rig.RunToEnd(Hot.GetStaticVersion());
        Task manifest = Hot.UpdateManifest();
        Engine.RunFrames(3);

        Assert.Contains(rig.Lines, l => l.StartsWith("GetStaticVersion:", StringComparison.Ordinal));
        Assert.Null(PloxetHotUpdate.newPackageVersion);
        Assert.Equal("版本号请求失败", LaunchRig.DialogText);
        Assert.False(manifest.IsCompleted);
    }
}
