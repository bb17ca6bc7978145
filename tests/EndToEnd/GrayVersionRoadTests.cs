
/*
 * Runs the player with gray version 3 stored while "version.txt" names v2, and checks that the
 * assets come from folder 3. That folder is a copy of v2, so the log still reports package v2; the
 * server's request counts are what tell the two folders apart.
 */
namespace EndToEnd;

/// <summary>A stored gray version replaces the version folder of "version.txt" as the asset root.</summary>
public sealed class GrayVersionRoadTests
{
    [Fact]
    public async Task StoredGrayVersion_MakesTheNumberedFolderTheAssetRoot_AndDownloadsFromIt()
    {
        await using RoadRig road = await RoadRig.StartAsync("gray-version", RoadRig.OperatorFile());
        // Written before the player is started, so that the number is already stored when the
        // version check runs.
        File.WriteAllText(Path.Combine(road.Folder.Persistent, "gray.txt"), "3");
        PlayerRun run = road.Run(road.Settings(reachability: "ViaLocalArea"));

        await road.WaitFor("GameApp: title screen ready");

        string url = road.Server.Url("assets");
        LogAssert.InOrder(run,
            "SendPostRequest success: ",
            "url:" + url + "/version.txt",
            "远端版本号:v2",
            "灰度版本号:3",
            "PloxetHotUpdate.hostServerIP:" + url + "/3",
            "InitPackage Success!",
            "远端最新版本号为: v2",
            "UpdateManifest Success !",
            "CheckAndDownload",
            "设备连接到Wi-Fi或局域网",
            "GameApp created: game v2, package v2",
            "startPrefab  ok");
        Assert.Equal(1, road.Requests("assets/version.txt"));
        Assert.True(road.Requests("assets/3/DefaultPackage.version") >= 1, road.Describe());
        Assert.DoesNotContain(road.Server.Stats.Requests.Keys, p => p.StartsWith("assets/v2/", StringComparison.Ordinal));

        GamePackages packages = road.Packages;
        // The player ships v1, so the bundles that v1 lacks are the ones to download.
        var fresh = packages.V2.Bundles.Where(b => packages.V1.FindBundle(b.Name) is null).ToList();
        Assert.NotEmpty(fresh);
        // Exactly one request each: a retry or a second download of a bundle would fail here.
        Assert.All(fresh, b => Assert.Equal(1, road.Requests("assets/3/" + b.Name)));
        Assert.Equal(fresh.Select(b => b.Name).Order(StringComparer.Ordinal), road.CachedBundles().Keys.Order(StringComparer.Ordinal));
    }
}
