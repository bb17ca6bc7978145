using DevServer;

namespace EndToEnd;

/// <summary>
/// The asset server fails once the package's version is known: the manifest update is tried a few times at once,
/// then after pauses that grow, so an outage gets a handful of requests from each player rather than one a frame;
/// once the server answers again the next attempt succeeds and start-up completes.
/// </summary>
public sealed class AssetServerOutageRoadTests
{
    public static TheoryData<FaultKind> Outages => new() { FaultKind.Abort, FaultKind.Status };

    [Theory]
    [MemberData(nameof(Outages))]
    public async Task OutageAfterTheVersionRequest_AsksTheServerAfterGrowingPauses_AndStartsOnceItReturns(FaultKind outage)
    {
        await using RoadRig road = await RoadRig.StartAsync("outage-" + outage, RoadRig.OperatorFile());
        // "version.txt" and the package's version file are served; everything else under the version folder fails.
        foreach (string path in new[] { "assets/v2/DefaultPackage_*", "assets/v2/*.bundle" })
        {
            road.Server.Faults.Add(new FaultRule { Path = path, Kind = outage, Value = outage == FaultKind.Status ? 503 : 0 });
        }

        PlayerRun run = road.Run(road.Settings(reachability: "ViaLocalArea"));

        // Four attempts at once, then pauses of 1 s and 2 s: six attempts in some three seconds.
        const string failed = "UpdateManifest error:";
        await run.WaitForCountAsync(failed, 6, RoadRig.LineTimeout);
        LogLine[] attempts = run.Lines.Where(l => l.Message.StartsWith(failed, StringComparison.Ordinal)).ToArray();
        Assert.Equal(6, attempts.Length);
        // A pause is a lower bound: a loaded machine only makes the gaps longer.
        Assert.True(attempts[4].At - attempts[3].At >= TimeSpan.FromSeconds(0.9), $"attempt 5 came {attempts[4].At - attempts[3].At} after attempt 4.\n{road.Describe()}");
        Assert.True(attempts[5].At - attempts[4].At >= TimeSpan.FromSeconds(1.8), $"attempt 6 came {attempts[5].At - attempts[4].At} after attempt 5.\n{road.Describe()}");
        Assert.Equal(6, road.Requests("assets/v2/DefaultPackage_v2.hash"));
        LogAssert.Never(run, "UpdateManifest Success !");
        LogAssert.Never(run, "Probe: show UIUpdate.content=");

        // Back during the pause of 4 s that follows: the attempt at its end succeeds, and none comes between.
        road.Server.Faults.Clear();
        TimeSpan back = run.Lines[^1].At;
        LogLine success = await road.WaitFor("UpdateManifest Success !");
        Assert.True(success.At - attempts[5].At >= TimeSpan.FromSeconds(3.6), $"the manifest was asked again {success.At - attempts[5].At} after attempt 6.\n{road.Describe()}");
        Assert.True(success.At - back <= TimeSpan.FromSeconds(4 + 5), $"the manifest came {success.At - back} after the server was back.\n{road.Describe()}");
        Assert.Equal(6, LogAssert.All(run, failed).Count);
        await road.WaitFor("GameApp: title screen ready");

        LogAssert.InOrder(run,
            "PloxetHotUpdate.hostServerIP:" + road.Server.Url("assets/v2"),
            "InitPackage Success!",
            "远端最新版本号为: v2",
            "UpdateManifest error:",
            "UpdateManifest Success !",
            "CheckAndDownload",
            "设备连接到Wi-Fi或局域网",
            "GameApp created: game v2, package v2",
            "startPrefab  ok");
        LogAssert.Never(run, "GetStaticVersion:");
        Assert.Single(LogAssert.All(run, "UpdateManifest Success !"));
        GamePackages packages = road.Packages;
        Assert.Equal(
            packages.V2.Bundles.Where(b => packages.V1.FindBundle(b.Name) is null).Select(b => b.Name).Order(StringComparer.Ordinal),
            road.CachedBundles().Keys.Order(StringComparer.Ordinal));
    }
}
