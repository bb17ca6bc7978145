
namespace EndToEnd;

/// <summary>Debug mode skips the version check: the package follows the development asset root and the game starts at once.</summary>
public sealed class DebugModeRoadTests
{
    [Fact]
    public async Task DebugMode_NeverAsksTheConfigurationServer_AndStartsFromTheDevelopmentAssetRoot()
    {
        // The operator file would turn updating on and offer v2: a version check that slipped through would download it.
        await using RoadRig road = await RoadRig.StartAsync("debug-mode", RoadRig.OperatorFile());
        PlayerRun run = road.Run(road.Settings(debugMode: true, reachability: "ViaLocalArea"));

        await road.WaitFor("GameApp: title screen ready");

        LogAssert.InOrder(run,
            "GameLanch   awake",
            "GameLanch   Start",
            "StartUIUpdate",
            "PloxetHotUpdate.Instance.Init",
            "PloxetHotUpdate.Instance.InitPackage",
            "InitPackage Success!",
            "远端最新版本号为: v1",
            "UpdateManifest Success !",
            "EnterGame",
            "GameApp created: game v1, package v1",
            "startPrefab  ok");
        LogAssert.Never(run, "SendPostRequest");
        LogAssert.Never(run, "CheckAndDownload");
        LogAssert.Never(run, "LoadAOTandStartGame");
        Assert.Equal(0, road.Requests("check_version"));
        Assert.Empty(road.Server.ConfigForms);
        Assert.Equal(0, road.Requests("assets/version.txt"));
        Assert.True(road.Requests("assets/v1/DefaultPackage.version") >= 1, road.Describe());
        Assert.DoesNotContain(road.Server.Stats.Requests.Keys, p => p.StartsWith("assets/v2/", StringComparison.Ordinal));
        Assert.Empty(road.CachedBundles());
    }
}
