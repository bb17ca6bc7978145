
/*
 * Runs the update from the built-in v1 to the served v2 once per network kind and follows it
 * through the player's log, the posted form, the analytics events, the progress text, the cache
 * and the server's request counts. The test waits for the title screen before it reads any of
 * them, because by then the download is over. The sizes it expects rest on GamePackages padding
 * the update to a fixed number of bytes.
 */
namespace EndToEnd;

/// <summary>
/// The road of one start-up with a pending download: the player ships v1, the asset server offers v2; off Wi-Fi the
/// player is asked about the size first (and the player's auto-click confirms), on Wi-Fi the download starts at once.
/// </summary>
public sealed class HotUpdateRoadTests
{
    public static TheoryData<string, bool> Networks => new()
    {
        { "ViaCarrierData", true },
        { "ViaLocalArea", false },
    };

    [Theory]
    [MemberData(nameof(Networks))]
    public async Task PendingDownload_IsFetchedIntoTheCache_AndTheNewGameStarts(string reachability, bool asksFirst)
    {
        await using RoadRig road = await RoadRig.StartAsync("hot-update-" + reachability, RoadRig.OperatorFile());
        GamePackages packages = road.Packages;
        // Only the carrier row gets a button to click: without it the size question would stay
        // unanswered and the wait below would not end well.
        PlayerRun run = road.Run(road.Settings(reachability: reachability, clickButtons: asksFirst ? new[] { "确认" } : Array.Empty<string>()));

        await road.WaitFor("GameApp: title screen ready");

        string url = road.Server.Url("assets");
        // The list is passed to an ordered check, so entries must be added in the order the player
        // logs them: a common beginning, one of two network branches, then a common end.
        var expected = new List<string>
        {
            "GameLanch   awake",
            "GameLanch   Merovane.lodBias:",
            "GameLanch   Start",
            "StartUIUpdate",
            "PloxetHotUpdate.Instance.Init",
            "PloxetHotUpdate.Instance.InitPackage",
            "SendPostRequest:pfid:desktop",
            "SendPostRequest:chid:1",
            "SendPostRequest:version:1.0.0",
            "SendPostRequest:resversion:1",
            "SendPostRequest:gameVersion:",
            "Probe: show UIUpdate.title=正在初始化数据······",
            "SendPostRequest success: ",
            "url:" + url + "/version.txt",
            "远端版本号:v2",
            "PloxetHotUpdate.hostServerIP:" + url + "/v2",
            "InitPackage Success!",
            "远端最新版本号为: v2",
            "UpdateManifest Success !",
            "CheckAndDownload",
        };
        if (asksFirst)
        {
            expected.Add("设备连接到移动网络");
            // The update is 3,670,016 bytes, which is 3.5 MiB; the question counts whole
            // megabytes, hence 3.00 and not 3.50.
            expected.Add("Probe: show UIUpdate.content=本次更新大小3.00M，确认更新？");
            expected.Add("Player: auto-click on \"确认\"");
            expected.Add("PushBIData tarvo key:hot_update_start");
            expected.Add("Probe: hide UIUpdate.content");
        }
        else
        {
            expected.Add("设备连接到Wi-Fi或局域网");
            expected.Add("PushBIData tarvo key:hot_update_start");
        }

        expected.AddRange(new[]
        {
            "Probe: show UIUpdate.title=正在更新中······",
            "PushBIData tarvo key:hot_update_finish values:update_size|3;updatetime|",
            "GetDllPath:HotGroup_Assembly-Quilso.dll",
            "Probe: show UIUpdate.title=正在补充元数据······",
            "dll:Assembly-Quilso.dll  size:",
            "GetDllPath:HotGroup_Pelnex.dll",
            "goHandle.AssetObject   OK",
            "EnterGame",
            "GameApp created: game v2, package v2",
            "startPrefab  ok",
            "Probe: show pane.version=游戏 v2 · 资源包 v2",
        });
        LogAssert.InOrder(run, expected.ToArray());
        // The ordered check only demands what is listed, so the absence of the size question on
        // Wi-Fi needs its own assertion.
        if (!asksFirst)
        {
            LogAssert.Never(run, "Probe: show UIUpdate.content=");
        }

        LogAssert.Never(run, "OnDownloadError:");

        ReceivedFormAssert(road);

        var events = run.AnalyticsEvents();
        // "app_start" goes out when the SDK reports, at a moment of its own; the update's two events come in order.
        Assert.Equal(new[] { "hot_update_start", "hot_update_finish" }, events.Select(e => e.Event).Where(e => e != "app_start"));
        Assert.Equal("is_new|1", events.Single(e => e.Event == "app_start").Values);
        Assert.True(string.IsNullOrEmpty(events.Single(e => e.Event == "hot_update_start").Values));
        // The size is fixed by the padding, 3 in whole megabytes, but the time differs from run to
        // run, so any digits are accepted for it.
        Assert.Matches(@"^update_size\|3;updatetime\|\d+;$", events.Single(e => e.Event == "hot_update_finish").Values);

        // The download is 3.5 MiB (GamePackages.PendingBytes): the bar's text ends at all of it against the total in
        // whole megabytes.
        Assert.Equal("3.50/3M", LogAssert.LastShown(run, "UIUpdate.txtProgress"));

        // Exactly the bundles of v2 that the built-in folder lacks, each whole.
        string[] builtIn = Directory.GetFiles(GamePackages.BuiltInPackage(packages.DataV1), "*.bundle").Select(f => Path.GetFileName(f)).ToArray();
        var fresh = packages.V2.Bundles.Where(b => !builtIn.Contains(b.Name)).ToDictionary(b => b.Name, b => b.Hash);
        // With either set empty, a loop below would have nothing to go through and would pass
        // without checking anything.
        Assert.NotEmpty(fresh);
        Assert.NotEmpty(builtIn);
        // Both sides map bundle name to hash and are sorted by name, so a missing, extra or
        // altered bundle fails whatever order the downloads finished in.
        Assert.Equal(fresh.OrderBy(p => p.Key), road.CachedBundles().OrderBy(p => p.Key));
        foreach (string name in fresh.Keys)
        {
            Assert.Equal(1, road.Requests("assets/v2/" + name));
        }

        // Bundles that v2 shares with the built-in folder must be used from there, without a
        // single request to the server.
        foreach (var shared in packages.V2.Bundles.Where(b => builtIn.Contains(b.Name)))
        {
            Assert.Equal(0, road.Requests("assets/v2/" + shared.Name));
        }
    }

    private static void ReceivedFormAssert(RoadRig road)
    {
        // Single also proves that the version check was posted exactly once.
        var form = Assert.Single(road.Server.ConfigForms);
        Assert.Equal(new[] { "pfid", "chid", "version", "resversion", "gameVersion" }, form.Fields.Select(f => f.Key));
        // All five field names are checked in order, but only the first four values: gameVersion
        // is left out of the comparison.
        Assert.Equal(new[] { "desktop", "1", "1.0.0", "1" }, form.Fields.Take(4).Select(f => f.Value));
    }
}
