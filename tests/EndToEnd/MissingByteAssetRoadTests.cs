
namespace EndToEnd;

/// <summary>A package without one of the metadata assemblies: start-up stops while the metadata is being supplied.</summary>
public sealed class MissingByteAssetRoadTests
{
    public static TheoryData<bool> Packages => new()
    {
        // The built-in package lacks it and updating is off.
        false,
        // The built-in package is whole; the downloaded v2 lacks it.
        true,
    };

    [Theory]
    [MemberData(nameof(Packages))]
    public async Task PackageWithoutSystemCore_StopsAtTheMetadataStatus_AndNeverEntersTheGame(bool downloaded)
    {
        await using RoadRig road = await RoadRig.StartAsync(
            downloaded ? "missing-byte-asset-downloaded" : "missing-byte-asset-built-in",
            downloaded ? RoadRig.OperatorFile(assets: GamePackages.AssetsWithoutSystemCore) : RoadRig.OperatorFile(update: false));
        PlayerSettingsFile settings = road.Settings(
            dataPath: downloaded ? road.Packages.DataV1 : road.Packages.DataV1WithoutSystemCore,
            reachability: "ViaLocalArea");
        // Many times the frames the road needs to reach the failure (some ten thousand headless), then the player stops itself.
        PlayerRun run = road.Run(settings with { FrameLimit = 600_000 });

        // The frame limit ends the run, and the exit code says that start-up had faulted.
        Assert.Equal(3, await run.WaitForExitAsync(RoadRig.RunTimeout));
        Assert.Equal("Player: exit 3: start-up faulted at \"正在补充元数据······\": System.NullReferenceException: No byte asset at HotGroup_System.Core.dll.", run.Messages[^1]);

        LogAssert.InOrder(run,
            "UpdateManifest Success !",
            downloaded ? "CheckAndDownload" : "LoadAOTandStartGame",
            "GetDllPath:HotGroup_Assembly-Quilso.dll",
            "Probe: show UIUpdate.title=正在补充元数据······",
            "dll:Assembly-Quilso.dll  size:",
            "dll:mscorlib.dll  size:",
            "dll:System.dll  size:",
            "GetDllPath:HotGroup_System.Core.dll",
            "System.NullReferenceException: No byte asset at HotGroup_System.Core.dll.");
        Assert.Equal("GetDllPath:HotGroup_System.Core.dll", LogAssert.Last(run, "GetDllPath:"));
        LogAssert.Never(run, "dll:System.Core.dll");
        LogAssert.Never(run, "EnterGame");
        LogAssert.Never(run, "GameApp created");
        // The status stays: nothing replaces it after the failure.
        Assert.Equal("正在补充元数据······", LogAssert.LastShown(run, "UIUpdate.title"));
        if (downloaded)
        {
            Assert.Contains("PushBIData tarvo key:hot_update_finish", run.Messages.Select(m => m.Split(" values:")[0]));
            Assert.True(road.Requests(GamePackages.AssetsWithoutSystemCore + "/v2/DefaultPackage.version") >= 1, road.Describe());
        }
    }
}
