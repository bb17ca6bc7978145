/*
 * Checks what the resource manager keeps and what it gives up when scenes and assets are loaded
 * and released. The tests act through Mgr and then read its assetCache and sceneCache, the handles
 * in them and the lines from ResMgrLines. The base constructor starts an engine and builds the
 * package, but apart from the tests about a missing or unopened package, a test must call Open
 * before it loads. Scene loads and unloads go on over engine frames, so tests run frames before
 * asserting their outcome. Assertions placed before those frames pin what a call does at once.
 */
using Merovane;
using Ploxets;

namespace Launcher.Tests.Resources;

public sealed class ResMgrReleaseTests : ResourceRig
{
    /// <summary>
    /// Each value picks one unload call in the switch of the theory below. A new value needs a case
    /// there and a row in Releases: the switch has no default, so without a case nothing would be
    /// released.
    /// </summary>
    public enum Release { OneLocation, SceneUnload, Bulk, UnusedAtLocation, AllUnused }

    // With "sword" and the icon "coin" cached as assets and "Level1" as a scene: which asset and scene entries each
    // release leaves, and the lines it writes to the engine log (info level).
    public static TheoryData<Release, string[], string[], string[]> Releases() => new()
    {
        { Release.OneLocation, new[] { "coin" }, new[] { "Level1" }, Array.Empty<string>() },
        { Release.SceneUnload, new[] { "coin", "sword" }, Array.Empty<string>(), new[] { "sceneHandle.UnloadAsync:Level1" } },
        { Release.Bulk, new[] { "coin" }, Array.Empty<string>(), new[] { "assetCache:2" } },
        { Release.UnusedAtLocation, new[] { "coin", "sword" }, new[] { "Level1" }, Array.Empty<string>() },
        { Release.AllUnused, new[] { "coin", "sword" }, new[] { "Level1" }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void Each_release_leaves_the_caches_and_log_as_its_rule_says(Release release, string[] assetsLeft, string[] scenesLeft, string[] lines)
    {
        Open();
        // Each row starts from the same state, two cached assets and one cached scene, so a
        // difference at the end comes from the release alone.
        Mgr.LoadAssetSync<Texture>("sword");
        Mgr.LoadAssetSync<Texture>("coin");
        Task<Scene> load = Mgr.LoadSceneAsyncPelnex("Level1", SceneLoadMode.Beside);
        RunUntilDone(load);
        Scene scene = ResultOf(load);
        // Copied before the release, because a handle that leaves the cache can no longer be
        // looked up there and its state is checked below.
        var handles = new Dictionary<string, AssetHandle>(Mgr.assetCache);

        switch (release)
        {
            case Release.OneLocation:
                Mgr.UnloadAssetHandle("sword");
                break;
            case Release.SceneUnload:
                Mgr.UnloadSceneHandle("Level1", null);
                break;
            case Release.Bulk:
                // The logged number is the cache size before the release: "assetCache:2" counts
                // coin as well as sword, although coin stays.
                Mgr.UnloadAssetHandle();
                break;
            case Release.UnusedAtLocation:
                // The cache still holds a valid handle to sword, so the asset is in use and a
                // request to unload unused ones leaves it alone. The same goes for the request
                // without a location.
                Mgr.UnloadUnusedAssets("sword");
                break;
            case Release.AllUnused:
                Mgr.UnloadUnusedAssets();
                break;
        }

        // Gives the scene unload and the unused-asset requests frames to work in; the scene
        // validity check at the end depends on it.
        RunFrames(5);

        // The keys are sorted because dictionary order is not promised, so the expected arrays in
        // Releases must be in ordinal order too: "coin" before "sword".
        Assert.Equal(assetsLeft, Mgr.assetCache.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(scenesLeft, Mgr.sceneCache.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(lines.Select(l => (LogType.Info, l)), ResMgrLines());
        foreach ((string key, AssetHandle handle) in handles)
        {
            // A handle leaves the cache exactly when the component gives its reference up.
            Assert.Equal(assetsLeft.Contains(key), handle.IsValid);
            Assert.Equal(assetsLeft.Contains(key), handle.Asset is not null);
        }

        // A row expects either one scene or none, so a length of 1 means Level1 must still be
        // loaded.
        Assert.Equal(scenesLeft.Length == 1, scene.IsValid);
    }

    [Fact]
    public void The_bulk_release_keeps_icons_by_their_asset_path_whatever_the_location_and_sibling_folders_too()
    {
        Open();
        // Two icons and two plain textures: coin lies under Icon, badge under Iconography, sword
        // and shield under Art.
        foreach (string location in new[] { "coin", "badge", "sword", "shield" })
        {
            Assert.NotNull(Mgr.LoadAssetSync<Texture>(location));
        }

        AssetHandle coin = Mgr.assetCache["coin"];
        // The location holds no part of the icon folder's path, so a release that compared
        // locations would drop coin. Its survival below must come from the asset path.
        Assert.DoesNotContain("Assets/AssetsPackage/Icon", "coin", StringComparison.Ordinal);
        Assert.Equal("Assets/AssetsPackage/Icon/ItemIcon/coin.png", coin.GetAssetInfo().AssetPath);
        // "Iconography" begins with "Icon", so a prefix test without a closing slash matches badge
        // as well. Adding the slash to the manager's prefix would drop badge and fail this test.
        Assert.StartsWith("Assets/AssetsPackage/Iconography/", Mgr.assetCache["badge"].GetAssetInfo().AssetPath, StringComparison.Ordinal);

        Mgr.UnloadAssetHandle();

        Assert.Equal(new[] { "badge", "coin" }, Mgr.assetCache.Keys.Order(StringComparer.Ordinal));
        Assert.True(coin.IsValid);
        // Four entries were cached at the call; two of them are gone afterwards, yet the line says
        // 4.
        Assert.Equal(new[] { (LogType.Info, "assetCache:4") }, ResMgrLines());
    }

    [Fact]
    public void The_bulk_release_on_an_empty_asset_cache_logs_zero_and_still_unloads_every_scene()
    {
        Open();
        Task<Scene> one = Mgr.LoadSceneAsyncPelnex("Level1", SceneLoadMode.Beside);
        Task<Scene> two = Mgr.LoadSceneAsyncPelnex("Level2", SceneLoadMode.Beside);
        RunUntilDone(Task.WhenAll(one, two));
        Scene first = ResultOf(one);
        Scene second = ResultOf(two);

        Mgr.UnloadAssetHandle();

        // The names are gone as soon as the call returns, while the scenes themselves become
        // invalid only over the following frames.
        Assert.Empty(Mgr.sceneCache);
        Engine.RunUntil(() => !first.IsValid && !second.IsValid, 30, "both scenes to unload");
        // The single line also shows that the bulk release writes no "sceneHandle.UnloadAsync:"
        // line for the scenes, unlike UnloadSceneHandle.
        Assert.Equal(new[] { (LogType.Info, "assetCache:0") }, ResMgrLines());
    }

    [Fact]
    public void Two_scene_loads_of_one_name_share_one_handle_and_one_scene()
    {
        Open();
        Task<Scene> first = Mgr.LoadSceneAsyncPelnex("Level1", SceneLoadMode.Beside);
        // The handle is cached within the call, before the load has finished. That is what lets
        // the second request find it and wait on the same load.
        SceneHandle handle = Mgr.sceneCache["Level1"];
        Assert.False(handle.IsDone);
        Task<Scene> second = Mgr.LoadSceneAsyncPelnex("Level1", SceneLoadMode.Beside);

        RunUntilDone(Task.WhenAll(first, second));

        Assert.Same(handle, Mgr.sceneCache["Level1"]);
        Assert.True(ResultOf(first).IsValid);
        Assert.Equal(ResultOf(first), ResultOf(second));
        // Comparing the two results would not reveal an extra copy of the scene, so the loaded
        // scenes are counted as well.
        Assert.Single(Scenes.Loaded, s => s.Name == "Level1");
        Assert.Equal(LocalPhysicsMode.None, Scenes.PhysicsModeOf(ResultOf(first)));
        Assert.False(handle.IsSuspended);

        // A finished handle answers within the call.
        Task<Scene> third = Mgr.LoadSceneAsyncPelnex("Level1", SceneLoadMode.Beside);
        Assert.True(third.IsCompleted);
        Assert.Equal(ResultOf(first), ResultOf(third));
    }

    [Fact]
    public void A_scene_load_goes_before_asset_loads_that_were_asked_for_earlier()
    {
        Open();
        // One piece of the package's work a frame, the most urgent first.
        PloxetsSystem.TimeSliceMilliseconds = 0;
        // The asset is asked for first, so serving requests in plain order would finish it first.
        // Only a higher urgency for the scene gives the state asserted after one frame.
        Task<Texture?> asset = Mgr.LoadAssetAsyncPelnex<Texture>("sword");
        Task<Scene> scene = Mgr.LoadSceneAsyncPelnex("Level1", SceneLoadMode.Beside);

        RunFrames(1);

        Assert.True(Mgr.sceneCache["Level1"].IsDone);
        Assert.False(Mgr.assetCache["sword"].IsDone);
        RunUntilDone(Task.WhenAll(asset, scene));
        Assert.True(ResultOf(scene).IsValid);
        Assert.NotNull(ResultOf(asset));
    }

    [Fact]
    public void A_scene_load_without_a_handle_logs_the_name_caches_nothing_and_the_next_request_tries_again()
    {
        // Here the default package is created without Open, and a scene request then yields no
        // handle, which is the case under test.
        LauncherPackages.CreateDefault();

        Task<Scene> first = Mgr.LoadSceneAsyncPelnex("Level1", SceneLoadMode.Alone);
        Task<Scene> second = Mgr.LoadSceneAsyncPelnex("Level1", SceneLoadMode.Alone);

        Assert.True(first.IsCompleted);
        // The caller gets a default Scene rather than an exception, so it has to check the result.
        Assert.Equal(default, ResultOf(first));
        Assert.Equal(default, ResultOf(second));
        Assert.Empty(Mgr.sceneCache);
        // One error line for each request proves that the second one was tried anew and not
        // answered from a remembered failure.
        Assert.Equal(new[] { (LogType.Error, "sceneError:Level1"), (LogType.Error, "sceneError:Level1") }, ResMgrLines());
    }

    [Fact]
    public void A_failed_scene_load_stays_cached_and_answers_at_once_afterwards()
    {
        Open();
        Task<Scene> first = Mgr.LoadSceneAsyncPelnex(Missing, SceneLoadMode.Beside);
        RunUntilDone(first);
        // Unlike a request that got no handle, a load that fails later leaves its handle in the
        // cache, and that handle answers further requests for the name.
        SceneHandle failed = Mgr.sceneCache[Missing];

        Task<Scene> again = Mgr.LoadSceneAsyncPelnex(Missing, SceneLoadMode.Beside);

        Assert.Equal(OperationStatus.Failed, failed.Status);
        Assert.Equal(default, ResultOf(first));
        Assert.True(again.IsCompleted);
        Assert.Same(failed, Mgr.sceneCache[Missing]);
        // The "sceneError:" line belongs to the case without a handle; a handle that ends as
        // Failed adds none.
        Assert.Empty(ResMgrLines());
    }

    [Fact]
    public void A_scene_unload_forgets_the_name_at_once_and_runs_its_action_only_after_the_unload()
    {
        Open();
        Task<Scene> load = Mgr.LoadSceneAsyncPelnex("Level1", SceneLoadMode.Beside);
        RunUntilDone(load);
        Scene scene = ResultOf(load);
        bool sceneGoneWhenActionRan = false;
        int actions = 0;

        Mgr.UnloadSceneHandle("Level1", () =>
        {
            actions++;
            // The state is recorded inside the action, because a check made after the wait could
            // not tell which came first, the unload or the action.
            sceneGoneWhenActionRan = !scene.IsValid;
        });

        // No frame has run since the call, so the name is forgotten before the unload is complete.
        Assert.False(Mgr.IsLoaded("Level1"));
        Assert.False(Mgr.sceneCache.ContainsKey("Level1"));
        Engine.RunUntil(() => actions > 0, 30, "the action to run");
        // The extra frames would bring out a second run of the action, which the count of 1 rules
        // out.
        RunFrames(3);
        Assert.Equal(1, actions);
        Assert.True(sceneGoneWhenActionRan);

        // A name that is not cached: nothing logged, the action never runs.
        Mgr.UnloadSceneHandle("Level1", () => actions++);
        RunFrames(3);
        Assert.Equal(1, actions);
        // Two unload calls but one line: the second call found no cached name.
        Assert.Equal(new[] { (LogType.Info, "sceneHandle.UnloadAsync:Level1") }, ResMgrLines());
    }

    [Fact]
    public void Repeated_scene_loads_and_unloads_hold_nothing_of_the_scenes_already_unloaded()
    {
        Open();
        var gone = new List<WeakReference>();
        for (int i = 0; i < 5; i++)
        {
            // Level1 is loaded for i = 0, 2 and 4 and Level2 for 1 and 3, so both names are used
            // again after an unload.
            gone.Add(LoadAndUnload(i % 2 == 0 ? "Level1" : "Level2"));
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The first collection may leave objects alive for their finalizers; once those have run,
        // a second one can reclaim them.
        GC.Collect();

        Assert.All(gone, w => Assert.False(w.IsAlive, "a scene handle of an unloaded scene is still held"));
    }

    // One load and unload of a scene through the resource manager, as game code does it; the handle is only watched.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference LoadAndUnload(string name)
    {
        Task<Scene> load = Mgr.LoadSceneAsyncPelnex(name, SceneLoadMode.Beside);
        RunUntilDone(load);
        // Taken before the unload, which removes the name from the cache. The method must stay
        // NoInlining: inlined into the loop, its locals could keep a handle reachable during the
        // collection and fail the test.
        var handle = new WeakReference(Mgr.sceneCache[name]);
        bool unloaded = false;
        Mgr.UnloadSceneHandle(name, () => unloaded = true);
        Engine.RunUntil(() => unloaded, 30, "the scene to unload");
        RunFrames(2);
        Assert.False(ResultOf(load).IsValid);
        return handle;
    }

    [Fact]
    public void A_failing_scene_unload_action_is_reported_in_the_log_not_to_the_caller()
    {
        Open();
        Task<Scene> load = Mgr.LoadSceneAsyncPelnex("Level1", SceneLoadMode.Beside);
        RunUntilDone(load);

        Mgr.UnloadSceneHandle("Level1", () => throw new InvalidOperationException("action failed"));
        // The action throws after the unload, when the call above has already returned, so the
        // failure is awaited as an Exception entry in the log. If it reached the caller instead,
        // that call would end the test.
        Engine.RunUntil(() => Engine.MessagesAt(LogType.Exception).Any(m => m.Contains("action failed", StringComparison.Ordinal)), 30, "the failure to be logged");
    }

    [Fact]
    public void The_unused_asset_requests_do_nothing_before_the_default_package_exists()
    {
        // Package system not initialised yet.
        Mgr.UnloadUnusedAssets("sword");
        Mgr.UnloadUnusedAssets();

        // Initialised, but no package named "DefaultPackage".
        PloxetsSystem.Initialize();
        Mgr.UnloadUnusedAssets("sword");
        Mgr.UnloadUnusedAssets();
        RunFrames(2);

        // Confirms that the calls above really ran without a default package, so the test cannot
        // pass on an ordinary unload.
        Assert.Null(PloxetsSystem.FindPackage("DefaultPackage"));
        Assert.DoesNotContain(Engine.Captured.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_unused_asset_requests_unload_what_nothing_references_once_the_package_exists(bool all)
    {
        AssetPackage package = Open();
        Texture? released = Mgr.LoadAssetSync<Texture>("sword");
        Texture? held = Mgr.LoadAssetSync<Texture>("shield");
        // Drops the manager's reference to sword. The variable released still points to the
        // texture, but only handles count as references for the package.
        Mgr.UnloadAssetHandle("sword");

        // Without a request the package keeps the released asset loaded.
        AssetHandle probe = package.Load<Texture>("sword")!;
        Assert.Same(released, probe.Asset);
        // The probe is a reference of its own; left unreleased, it would keep sword in use and the
        // request below would not unload it.
        probe.Release();

        if (all)
        {
            Mgr.UnloadUnusedAssets();
        }
        else
        {
            Mgr.UnloadUnusedAssets("sword");
        }

        RunFrames(5);

        Assert.Equal(new[] { "shield" }, Mgr.assetCache.Keys);
        // Loads through the package, so the manager's cache plays no part. A different texture
        // object means the old one was really unloaded and read again.
        AssetHandle reload = package.Load<Texture>("sword")!;
        Assert.NotNull(reload.Asset);
        Assert.NotSame(released, reload.Asset);
        // Shield kept its cached handle throughout, so the request must leave the very same object
        // in place.
        Assert.Same(held, Mgr.LoadAssetSync<Texture>("shield"));
        Assert.Same(held, Mgr.assetCache["shield"].Asset);
    }
}
