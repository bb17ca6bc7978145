/*
 * Loads and unloads package scenes on an engine that moves when the test runs frames. Each test
 * starts its own engine, takes a ready package, starts a load and runs frames until the handle or
 * operation is done or the limit is reached. The results are checked both on the handle and in the
 * engine's list of loaded scenes, since a handle could report success without the scene list
 * agreeing.
 */
using Merovane;
using TestSupport;

namespace Ploxets.Tests;

public sealed class SceneTests
{
    [Fact]
    public void AloneReplacesTheLoadedScenes_BesideJoinsThem()
    {
        using var engine = EngineRig.Start();
        AssetPackage p = TestPackages.Ready(engine);
        // Loaded straight through the engine and not the package, so that the Alone load has a
        // foreign scene to replace.
        Scenes.Load(new SceneAsset("Boot", new()));

        SceneHandle one = p.LoadScene("Level1", SceneLoadMode.Alone, LocalPhysicsMode.None, false, 100)!;
        // A load does not finish inside the call that starts it, so callers have to wait for the
        // handle.
        Assert.False(one.IsDone);
        engine.RunUntil(() => one.IsDone, 5);
        Assert.Equal(OperationStatus.Succeeded, one.Status);
        Assert.Equal(new[] { "Level1" }, Scenes.Loaded.Select(s => s.Name));
        Assert.Equal("L1Root", Assert.Single(one.Scene.Entities).Name);

        SceneHandle two = p.LoadScene("Level2", SceneLoadMode.Beside, LocalPhysicsMode.Physics2D, false, 100)!;
        engine.RunUntil(() => two.IsDone, 5);
        // The comparison also fixes the order: the scene loaded beside comes after the one already
        // there.
        Assert.Equal(new[] { "Level1", "Level2" }, Scenes.Loaded.Select(s => s.Name));
        Assert.Equal(LocalPhysicsMode.Physics2D, Scenes.PhysicsModeOf(two.Scene));
        Assert.True(two.Task.IsCompletedSuccessfully);
    }

    [Fact]
    public void SuspendedLoad_CreatesTheSceneOnlyAfterActivation()
    {
        using var engine = EngineRig.Start();
        AssetPackage p = TestPackages.Ready(engine);

        // The fourth argument, true, suspends the load: it stays unfinished however many frames
        // pass, until ActivateScene is called.
        SceneHandle h = p.LoadScene("Level1", SceneLoadMode.Beside, LocalPhysicsMode.None, true, 0)!;
        Engine.RunFrames(3);
        Assert.False(h.IsDone);
        Assert.True(h.IsSuspended);
        Assert.DoesNotContain(Scenes.Loaded, s => s.Name == "Level1");

        h.ActivateScene();
        engine.RunUntil(() => h.IsDone, 3);
        Assert.Contains(Scenes.Loaded, s => s.Name == "Level1");
    }

    [Fact]
    public void Unload_IsAnOperationThatRemovesTheScene_AndFailsForAGoneScene()
    {
        using var engine = EngineRig.Start();
        AssetPackage p = TestPackages.Ready(engine);
        SceneHandle h = p.LoadScene("Level1", SceneLoadMode.Beside, LocalPhysicsMode.None, false, 100)!;
        engine.RunUntil(() => h.IsDone, 3);

        SceneUnloadOperation op = h.Unload();
        Assert.False(op.IsDone);
        engine.RunUntil(() => op.IsDone, 3);
        Assert.Equal(OperationStatus.Succeeded, op.Status);
        Assert.DoesNotContain(Scenes.Loaded, s => s.Name == "Level1");

        // The scene is already gone, so the same handle yields a new operation that ends as
        // Failed. Its task still completes without an exception, so code that awaits it must look
        // at Status.
        SceneUnloadOperation again = h.Unload();
        engine.RunUntil(() => again.IsDone, 3);
        Assert.Equal(OperationStatus.Failed, again.Status);
        Assert.True(again.Task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Unload_RightAfterTheLoadStarts_WaitsForTheLoadThenUnloads()
    {
        using var engine = EngineRig.Start();
        AssetPackage p = TestPackages.Ready(engine);
        SceneHandle h = p.LoadScene("Level2", SceneLoadMode.Beside, LocalPhysicsMode.None, false, 100)!;

        // No frame has run since the load began, so the unload meets an unfinished handle. It has
        // to wait for it: dropping the load would leave the handle undone, and unloading at once
        // would let the scene appear afterwards.
        SceneUnloadOperation op = h.Unload();
        engine.RunUntil(() => op.IsDone, 5);

        Assert.True(h.IsDone);
        Assert.Equal(OperationStatus.Succeeded, op.Status);
        Assert.DoesNotContain(Scenes.Loaded, s => s.Name == "Level2");
    }

    /// <summary>
    /// "nowhere" matches no asset, while "coin" exists but is of another kind. Both give a handle
    /// instead of null or an exception, and the error text tells the two apart.
    /// </summary>
    [Theory]
    [InlineData("nowhere", "no scene")]
    [InlineData("coin", "not a scene")]
    public void SceneLoad_OfSomethingThatIsNoScene_FinishesWithAnError(string location, string expected)
    {
        using var engine = EngineRig.Start();
        AssetPackage p = TestPackages.Ready(engine);
        bool called = false;

        SceneHandle h = p.LoadScene(location, SceneLoadMode.Alone, LocalPhysicsMode.None, false, 100)!;
        // Completed is raised for a failed load as well, so a waiting caller is not left hanging.
        h.Completed += _ => called = true;
        engine.RunUntil(() => h.IsDone, 3);

        Assert.True(called);
        Assert.Equal(OperationStatus.Failed, h.Status);
        Assert.Contains(expected, h.Error);
        Assert.Equal(default, h.Scene);
    }
}
