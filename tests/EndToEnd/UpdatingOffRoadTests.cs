
/*
 * Starts a rig with the operator's update switch off, runs one player against it up to the title
 * screen, then judges the run by the order of its log lines and by the requests the server
 * counted.
 */
namespace EndToEnd;

/// <summary>The operator turns updating off: the built-in package starts offline and the asset server is never asked.</summary>
public sealed class UpdatingOffRoadTests
{
    [Fact]
    public async Task UpdatingOff_StartsTheBuiltInV1Offline_WithoutAskingTheAssetServer()
    {
        await using RoadRig road = await RoadRig.StartAsync("updating-off", RoadRig.OperatorFile(update: false));
        PlayerRun run = road.Run(road.Settings());

        await road.WaitFor("GameApp: title screen ready");

        LogAssert.InOrder(run,
            "GameLanch   awake",
            "GameLanch   Start",
            "StartUIUpdate",
            "SendPostRequest success: ",
            "SendPostRequest url:",
            "PloxetHotUpdate.hostServerIP:",
            "InitPackage Success!",
            "UpdateManifest Success !",
            "LoadAOTandStartGame",
            "GameApp created: game v1, package v1",
            "startPrefab  ok");
        // Equality with the bare prefix means nothing follows the colon: the last host address
        // logged is empty.
        Assert.Equal("PloxetHotUpdate.hostServerIP:", LogAssert.Last(run, "PloxetHotUpdate.hostServerIP:"));
        LogAssert.Never(run, "CheckAndDownload");
        // The version check is still made once; it is the requests below assets/ that must be
        // missing.
        Assert.Equal(1, road.Requests("check_version"));
        Assert.Equal(0, road.Requests("assets/version.txt"));
        Assert.DoesNotContain(road.Server.Stats.Requests.Keys, p => p.StartsWith("assets/", StringComparison.Ordinal));
        Assert.Empty(road.CachedBundles());
    }
}
