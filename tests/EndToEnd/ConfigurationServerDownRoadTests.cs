using DevServer;

namespace EndToEnd;

/// <summary>Nothing listens at the configuration server: the dialog says so and start-up goes on behind it.</summary>
public sealed class ConfigurationServerDownRoadTests
{
    [Fact]
    public async Task RefusedVersionCheck_ShowsThePostFailedDialog_AndStartsTheBuiltInGameBehindIt()
    {
        await using RoadRig road = await RoadRig.StartAsync("config-down", RoadRig.OperatorFile());
        string nobody = "http://127.0.0.1:" + DevServerHost.GetFreePort();
        PlayerRun run = road.Run(road.Settings(postWeb: nobody));

        await road.WaitFor("GameApp: title screen ready");

        LogAssert.InOrder(run,
            "SendPostRequest:pfid:desktop",
            "SendPostRequest error: ",
            "InitPackage Success!",
            "Probe: show UIUpdate.content=post请求失败",
            "远端最新版本号为: v1",
            "UpdateManifest Success !",
            "LoadAOTandStartGame",
            "GameApp created: game v1, package v1",
            "startPrefab  ok");
        // The check ended at the failed post: no answer, no version folder, the asset root kept its built-in default.
        LogAssert.Never(run, "SendPostRequest success: ");
        LogAssert.Never(run, "PloxetHotUpdate.hostServerIP:");
        LogAssert.Never(run, "CheckAndDownload");
        LogAssert.Never(run, "Probe: hide UIUpdate.content");
        Assert.Equal("post请求失败", LogAssert.LastShown(run, "UIUpdate.content"));
        Assert.Equal(0, road.Requests("check_version"));
        Assert.Equal(0, road.Requests("assets/version.txt"));
        Assert.True(road.Requests("assets/v1/DefaultPackage.version") >= 1, road.Describe());
        Assert.Empty(road.CachedBundles());
    }
}
