using DevServer.Faults;
using EndToEnd.Support;

namespace EndToEnd;

/// <summary>
/// The asset server fails once the package's version is known: the manifest update is tried again and again, in
/// bounded memory, until the server answers again; then start-up completes.
/// </summary>
public sealed class AssetServerOutageRoadTests
{
    public static TheoryData<FaultKind> Outages => new() { FaultKind.Abort, FaultKind.Status };

    [Theory]
    [MemberData(nameof(Outages))]
    public async Task OutageAfterTheVersionRequest_RetriesTheManifestInBoundedMemory_UntilTheServerReturns(FaultKind outage)
    {
        await using Road road = await Road.StartAsync("outage-" + outage, Road.OperatorFile());
        // "version.txt" and the package's version file are served; everything else under the version folder fails.
        foreach (string path in new[] { "assets/v2/DefaultPackage_*", "assets/v2/*.bundle" })
        {
            road.Server.Faults.Add(new FaultRule { Path = path, Kind = outage, Value = outage == FaultKind.Status ? 500 : 0 });
        }

        PlayerRun run = road.Run(road.Settings(reachability: "ViaLocalArea"));

        await run.WaitForAsync(l => Count(run) >= 200, Road.LineTimeout, "200 failed manifest updates");
        long before = run.ResidentKilobytes() ?? throw new Xunit.Sdk.XunitException("The player ended.\n" + road.Describe());
        int seen = Count(run);
        await run.WaitForAsync(l => Count(run) >= seen + 3000, Road.LineTimeout, "3000 further failed manifest updates");
        long after = run.ResidentKilobytes() ?? throw new Xunit.Sdk.XunitException("The player ended.\n" + road.Describe());

        Assert.True(after - before < 24 * 1024, $"The player grew from {before} KiB to {after} KiB over 3000 failed manifest updates.\n{road.Describe()}");
        LogAssert.Never(run, "UpdateManifest Success !");
        LogAssert.Never(run, "Probe: show UIUpdate.content=");

        road.Server.Faults.Clear();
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

    private static int Count(PlayerRun run) => LogAssert.All(run, "UpdateManifest error:").Count;
}
