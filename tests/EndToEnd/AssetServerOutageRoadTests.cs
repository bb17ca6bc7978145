using DevServer.Faults;
using Xunit.Abstractions;
using EndToEnd.Support;

namespace EndToEnd;

/// <summary>
/// The asset server fails once the package's version is known: the manifest update is tried again and again, in
/// bounded memory, until the server answers again; then start-up completes.
/// </summary>
public sealed class AssetServerOutageRoadTests(ITestOutputHelper output)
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

        // The attempts follow each other at once, hundreds a second; the time-out, not the frame limit, bounds this run.
        // The managed heap's youngest generation is kept small, so the resident size follows what survives the
        // attempts rather than how far the allocator has run into a large first budget.
        PlayerRun run = road.Run(road.Settings(reachability: "ViaLocalArea") with
        {
            FrameLimit = 100_000_000,
            Environment = new Dictionary<string, string> { ["DOTNET_GCgen0size"] = "0x400000" },
        });

        // After a warm-up the resident size must stay flat. A leak grows it in every stretch of attempts; a one-off
        // (a thread more, a buffer grown) lands in one, so the smaller growth of two stretches tells. A leak of two
        // kilobytes an attempt would add five megabytes to each.
        const string failed = "UpdateManifest error:";
        var resident = new List<long>();
        foreach (int attempts in new[] { 2500, 5000, 7500 })
        {
            await run.WaitForCountAsync(failed, attempts, Road.LineTimeout);
            resident.Add(Resident(road));
        }

        output.WriteLine($"resident memory after 2500, 5000 and 7500 failed manifest updates: {string.Join(", ", resident)} KiB");
        long growth = Math.Min(resident[1] - resident[0], resident[2] - resident[1]);
        Assert.True(growth < 4 * 1024, $"The player grew in each stretch of 2500 failed manifest updates: {string.Join(" -> ", resident)} KiB.\n{road.Describe()}");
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

    private static long Resident(Road road) =>
        road.Player!.ResidentKilobytes() ?? throw new Xunit.Sdk.XunitException("The player has ended.\n" + road.Describe());
}
