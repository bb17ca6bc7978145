using Launcher.Resources;
using Merovane;
using Ploxets;
using TestSupport;

namespace Launcher.Tests.Resources;

/// <summary>
/// One engine per test with a built package: textures under "Art", icons under "Icon/ItemIcon" and in the sibling
/// folder "Iconography", a byte asset and two scenes. Addresses are the file names without extension, so the
/// locations ("coin") differ from the package's asset paths ("Assets/AssetsPackage/Icon/ItemIcon/coin.png").
/// </summary>
public abstract class ResourceRig : IDisposable
{
    protected const string Missing = "no-such-asset";

    protected ResourceRig()
    {
        Engine = EngineRig.Start();
        string source = LauncherPackages.WriteSource(
            Engine,
            new object[]
            {
                new { name = "Art", pack = "file", folder = "Art", address = "{file_noext}" },
                new { name = "Icons", pack = "file", folder = "Icon", address = "{file_noext}" },
                new { name = "Sibling", pack = "file", folder = "Iconography", address = "{file_noext}" },
                new { name = "Scenes", pack = "file", folder = "Scenes", pattern = "*.scene", address = "{file_noext}" },
            },
            new Dictionary<string, byte[]>
            {
                ["Art/sword.png"] = LauncherPackages.Png(10),
                ["Art/shield.png"] = LauncherPackages.Png(20),
                ["Art/notes.txt"] = LauncherPackages.Text("hello"),
                ["Icon/ItemIcon/coin.png"] = LauncherPackages.Png(30),
                ["Iconography/badge.png"] = LauncherPackages.Png(40),
                ["Scenes/Level1.scene"] = SceneAsset.Serialize("Level1", new List<EntityTemplate> { new() { Name = "L1Root" } }),
                ["Scenes/Level2.scene"] = SceneAsset.Serialize("Level2", new List<EntityTemplate> { new() { Name = "L2Root" } }),
            });
        LauncherPackages.BuildBuiltIn(Engine, source);
    }

    protected EngineRig Engine { get; }

    protected static ResMgr Mgr => ResMgr.Instance;

    /// <summary>Opens the package as start-up does.</summary>
    protected AssetPackage Open() => LauncherPackages.OpenOffline(Engine);

    /// <summary>Lines the resource manager writes straight to the engine log.</summary>
    protected IReadOnlyList<(LogType Type, string Message)> ResMgrLines() =>
        Engine.Captured.Entries
            .Where(e => e.Message.StartsWith("sceneError:", StringComparison.Ordinal)
                || e.Message.StartsWith("sceneHandle.UnloadAsync:", StringComparison.Ordinal)
                || e.Message.StartsWith("assetCache:", StringComparison.Ordinal)
                || e.Message.StartsWith("异步加载失败：", StringComparison.Ordinal))
            .Select(e => (e.Type, e.Message))
            .ToArray();

    /// <summary>The result of a task that has completed (the frames that complete it have been run).</summary>
    protected static T ResultOf<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted, "the task has not completed");
        return task.Result;
    }

    protected static void RunFrames(int n) => Merovane.Engine.RunFrames(n);

    protected void RunUntilDone(HandleBase handle) => Engine.RunUntil(() => handle.IsDone, 60, "handle to finish");

    protected void RunUntilDone(Task task) => Engine.RunUntil(() => task.IsCompleted, 60, "task to complete");

    public void Dispose()
    {
        Engine.Dispose();
        GC.SuppressFinalize(this);
    }
}
