using DevServer;

namespace EndToEnd;

/// <summary>The asset server fails from the start: no version folder, no package version, the manifest update paced.</summary>
public sealed class AssetServerDownRoadTests
{
    [Fact]
    public async Task AssetServerDownFromTheStart_ShowsTheVersionDialog_AndPacesTheManifestAttempts()
    {
        await using RoadRig road = await RoadRig.StartAsync("asset-server-down", RoadRig.OperatorFile());
        road.Server.Faults.Add(FaultRule.Status("assets/**", 503));
        // The development asset root is the asset root left when "version.txt" fails; it is on the same failing server.
        PlayerRun run = road.Run(road.Settings(reachability: "ViaLocalArea", developmentAssetRoot: road.Server.Url("assets/v2")));

        LogLine first = await run.WaitForCountAsync("UpdateManifest error:", 1, RoadRig.LineTimeout);
        LogLine fourth = await run.WaitForCountAsync("UpdateManifest error:", 4, TimeSpan.FromSeconds(15));

        // Three waits of a second each lie between the first attempt and the fourth.
        double seconds = (fourth.At - first.At).TotalSeconds;
        Assert.InRange(seconds, 2.7, 6.0);
        LogAssert.InOrder(run,
            "url:" + road.Server.Url("assets/version.txt"),
            "PloxetHotUpdate.hostServerIP:" + road.Server.Url("assets/v2"),
            "InitPackage Success!",
            "Probe: show UIUpdate.content=版本号请求失败",
            "GetStaticVersion:",
            "UpdateManifest error:");
        Assert.Equal("版本号请求失败", LogAssert.LastShown(run, "UIUpdate.content"));
        LogAssert.Never(run, "远端版本号:");
        LogAssert.Never(run, "远端最新版本号为: ");
        LogAssert.Never(run, "UpdateManifest Success !");
        LogAssert.Never(run, "CheckAndDownload");
        Assert.Equal(1, road.Requests("assets/version.txt"));
    }
}
