using EndToEnd.Support;

namespace EndToEnd;

/// <summary>A package without one of the metadata assemblies: start-up stops while the metadata is being supplied.</summary>
public sealed class MissingByteAssetRoadTests
{
    [Fact]
    public async Task PackageWithoutSystemCore_StopsAtTheMetadataStatus_AndNeverEntersTheGame()
    {
        await using Road road = await Road.StartAsync("missing-byte-asset", Road.OperatorFile(update: false));
        PlayerSettingsFile settings = road.Settings(dataPath: road.Packages.DataV1WithoutSystemCore);
        // Enough frames to pass the failure many times over (the whole road takes some ten thousand), then the player stops itself.
        PlayerRun run = road.Run(new PlayerSettingsFile
        {
            DataPath = settings.DataPath,
            ManifestPublicKey = settings.ManifestPublicKey,
            PostWeb = settings.PostWeb,
            Addresses = settings.Addresses,
            FrameLimit = 400_000,
        });

        Assert.Equal(0, await run.WaitForExitAsync(Road.RunTimeout));

        LogAssert.InOrder(run,
            "UpdateManifest Success !",
            "LoadAOTandStartGame",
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
        Assert.Equal("Probe: show UIUpdate.title=正在补充元数据······", StripFrame(LogAssert.Last(run, "Probe: show UIUpdate.title=")));
    }

    private static string? StripFrame(string? line) => line is null ? null : line[..line.LastIndexOf(" (frame ", StringComparison.Ordinal)];
}
