/*
 * Tests how Mgr shares, keeps, replaces and releases asset and scene handles across several
 * requests for the same locations. A test opens the package, issues overlapping or repeated loads,
 * runs frames until they finish, and then compares handles and assets by reference, often looking
 * straight into assetCache. Many assertions sit between a request and the next frame on purpose,
 * since a load is still pending only until frames run. Failures are produced by moving a bundle
 * file away and, where a retry is tested, moving it back. Runner plays the part of game code that
 * nests a load iterator in its own.
 */
using System.Collections;
using Launcher.Resources;
using Merovane;
using Ploxets;

namespace Launcher.Tests.Resources;

public sealed class ResMgrLoadTests : ResourceRig
{
    /// <summary>
    /// The second awaited request and the callback join the handle that the first request cached.
    /// The unchanged entry and the single shared texture show that no other load took its place.
    /// </summary>
    [Fact]
    public void Overlapping_requests_for_one_location_share_one_load()
    {
        Open();
        Task<Texture?> first = Mgr.LoadAssetAsyncPelnex<Texture>("sword");
        AssetHandle pending = Mgr.assetCache["sword"];
        Task<Texture?> second = Mgr.LoadAssetAsyncPelnex<Texture>("sword");
        Texture? fromCallback = null;
        Mgr.LoadAssetAsync<Texture>("sword", t => fromCallback = t);
        // No frame has run yet, so all three requests were made while the load was pending.
        Assert.False(pending.IsDone);

        RunUntilDone(Task.WhenAll(first, second));
        // One more frame for the callback, which need not have run by the time both tasks are
        // complete.
        RunFrames(1);

        Assert.Same(pending, Mgr.assetCache["sword"]);
        Assert.NotNull(ResultOf(first));
        Assert.Same(ResultOf(first), ResultOf(second));
        Assert.Same(ResultOf(first), fromCallback);
    }

    /// <summary>
    /// A failed handle stays in the cache and answers later requests, even after the cause is gone.
    /// Only UnloadAssetHandle clears it, so code that wants a retry has to release the location
    /// first.
    /// </summary>
    [Fact]
    public void A_failed_location_stays_failed_for_every_cached_form_until_it_is_released()
    {
        // Open is evaluated as an argument, so the package is ready before its bundle disappears,
        // and the load fails rather than the initialisation.
        string bundle = TakeAwayTheBundleOf("sword", Open());
        Task<Texture?> failing = Mgr.LoadAssetAsyncPelnex<Texture>("sword");
        RunUntilDone(failing);
        Assert.Null(ResultOf(failing));
        AssetHandle failed = Mgr.assetCache["sword"];
        Assert.Equal(OperationStatus.Failed, failed.Status);

        // The bundle is back, so the location could load now; the cached forms still answer from the failed handle.
        File.Move(bundle + ".away", bundle);
        bool callbackRan = false;
        Texture? callbackValue = null;
        Mgr.LoadAssetAsync<Texture>("sword", t => { callbackRan = true; callbackValue = t; });
        Task<Texture?> again = Mgr.LoadAssetAsyncPelnex<Texture>("sword");
        AssetLoadIterator<Texture> iterator = Mgr.LoadAssetAsync<Texture>("sword");
        // The step succeeds although the value is null: the failure is yielded as a value, not
        // shown by an early end.
        Assert.True(iterator.MoveNext());

        // All at once, from the cached failed handle.
        Assert.True(callbackRan);
        Assert.Null(callbackValue);
        Assert.True(again.IsCompleted);
        Assert.Null(ResultOf(again));
        Assert.Null(iterator.Current);
        Assert.Same(failed, Mgr.assetCache["sword"]);

        Mgr.UnloadAssetHandle("sword");
        Assert.False(Mgr.assetCache.ContainsKey("sword"));
        Assert.False(failed.IsValid);

        // The next load after the release starts afresh and gets the asset.
        Task<Texture?> fresh = Mgr.LoadAssetAsyncPelnex<Texture>("sword");
        Assert.NotSame(failed, Mgr.assetCache["sword"]);
        // Being unfinished shows that a real load began, in contrast to the failed handle, which
        // answered at once.
        Assert.False(Mgr.assetCache["sword"].IsDone);
        RunUntilDone(fresh);
        Assert.NotNull(ResultOf(fresh));
    }

    /// <summary>
    /// Unlike the asynchronous forms, a failing synchronous load leaves no entry behind, so no
    /// release is needed before trying again.
    /// </summary>
    [Fact]
    public void A_synchronous_load_that_fails_caches_nothing_and_the_next_call_tries_again()
    {
        string bundle = TakeAwayTheBundleOf("sword", Open());

        Assert.Null(Mgr.LoadAssetSync<Texture>("sword"));
        Assert.Empty(Mgr.assetCache);

        // The bundle is back (a repaired install): the next call loads again and gets the texture.
        File.Move(bundle + ".away", bundle);
        Texture? texture = Mgr.LoadAssetSync<Texture>("sword");
        Assert.NotNull(texture);
        // Single also proves that the failed attempt left no second entry.
        Assert.Same(texture, Assert.Single(Mgr.assetCache).Value.Asset);
    }

    // Moves the bundle that holds the location out of the built-in folder (to its path + ".away"), so that loads of
    // it fail until it is moved back; answers the bundle's path.
    private string TakeAwayTheBundleOf(string location, AssetPackage package)
    {
        // Follows the folder layout that LauncherPackages.BuildBuiltIn writes to: the data folder,
        // "plox", the package name, then the bundle's file name.
        string bundle = Path.Combine(Engine.DataPath, "plox", LauncherPackages.Name, package.GetAssetInfo(location).BundleName!);
        File.Move(bundle, bundle + ".away");
        return bundle;
    }

    /// <summary>
    /// Since the asset is already loaded, the new handle is finished at once and the callback runs
    /// before the entry is stored. Code inside such a callback therefore cannot count on finding
    /// the location in assetCache.
    /// </summary>
    [Fact]
    public void A_callback_for_an_asset_another_holder_has_loaded_runs_inside_the_call_before_the_handle_is_cached()
    {
        AssetPackage package = Open();
        AssetHandle other = package.Load<Texture>("sword")!;
        // Starts as true so that a callback that never ran cannot pass for one that found no
        // entry.
        bool cachedDuringCallback = true;
        Texture? delivered = null;

        Mgr.LoadAssetAsync<Texture>("sword", t =>
        {
            delivered = t;
            cachedDuringCallback = Mgr.assetCache.ContainsKey("sword");
        });

        Assert.Same(other.Asset, delivered);
        Assert.False(cachedDuringCallback);
        Assert.True(Mgr.assetCache.ContainsKey("sword"));
    }

    /// <summary>
    /// Creating the iterator starts no load, even when frames go by; the first MoveNext makes the
    /// request and caches the handle.
    /// </summary>
    [Fact]
    public void The_iterator_does_nothing_until_its_first_step()
    {
        Open();

        AssetLoadIterator<Texture> iterator = Mgr.LoadAssetAsync<Texture>("sword");
        RunFrames(3);

        Assert.Empty(Mgr.assetCache);
        Assert.Null(iterator.Current);
        Assert.True(iterator.MoveNext());
        Assert.True(Mgr.assetCache.ContainsKey("sword"));
    }

    /// <summary>
    /// Follows the iterator through its whole life: it yields something to wait on, then the asset,
    /// then ends and keeps the asset as Current. Reset is not supported, so another run needs a new
    /// iterator.
    /// </summary>
    [Fact]
    public void An_iterator_run_by_the_engine_waits_for_the_load_and_ends_with_the_asset()
    {
        Open();
        Entity holder = new("holder");
        Runner runner = holder.AddComponent<Runner>();
        AssetLoadIterator<Texture> iterator = Mgr.LoadAssetAsync<Texture>("sword");

        IteratorHandle run = runner.StartIterator(runner.Nest(iterator));
        // StartIterator has already taken the first step here, which is why Current holds the
        // object being waited on.
        Assert.False(run.IsDone);
        Assert.IsAssignableFrom<IWaitable>(iterator.Current);

        Engine.RunUntil(() => run.IsDone, 60);

        Assert.NotNull(runner.Seen);
        Assert.Same(Mgr.assetCache["sword"].Asset, runner.Seen);
        Assert.Same(runner.Seen, iterator.Current);
        Assert.Same(runner.Seen, iterator.Asset);
        Assert.False(iterator.MoveNext());
        Assert.Same(runner.Seen, iterator.Current);
        Assert.Throws<NotSupportedException>(iterator.Reset);
    }

    /// <summary>
    /// A synchronous load cannot wait for the pending handle, so it caches another one in its
    /// place. The old handle must live until its waiters are answered and then be released, or the
    /// asset would keep an extra reference.
    /// </summary>
    [Fact]
    public void A_pending_handle_replaced_by_a_synchronous_load_serves_its_waiters_and_is_then_released()
    {
        Open();
        Task<Texture?> waiting = Mgr.LoadAssetAsyncPelnex<Texture>("sword");
        Texture? fromCallback = null;
        Mgr.LoadAssetAsync<Texture>("sword", t => fromCallback = t);
        AssetLoadIterator<Texture> stepped = Mgr.LoadAssetAsync<Texture>("sword");
        // Steps once so that this iterator is also waiting on the handle about to be replaced; it
        // is not stepped again until that handle has gone.
        Assert.True(stepped.MoveNext());
        AssetHandle replaced = Mgr.assetCache["sword"];
        Assert.False(replaced.IsDone);
        Assert.Same(replaced, stepped.Current);

        Texture? sync = Mgr.LoadAssetSync<Texture>("sword");
        AssetHandle replacement = Mgr.assetCache["sword"];
        Assert.NotSame(replaced, replacement);

        RunUntilDone(waiting);
        // The release is not tied to the frame in which the task completes, so it is waited for
        // separately.
        Engine.RunUntil(() => !replaced.IsValid, 10, "the replaced handle to be released");
        RunFrames(3);

        Assert.NotNull(sync);
        Assert.Same(sync, ResultOf(waiting));
        Assert.Same(sync, fromCallback);
        Assert.True(replacement.IsValid);
        Assert.Same(sync, replacement.Asset);

        // The caller steps its iterator only now, long after the replaced handle went: it still gets the asset.
        Assert.True(stepped.MoveNext());
        Assert.Same(sync, stepped.Current);
        Assert.False(stepped.MoveNext());
    }

    /// <summary>
    /// Here the replaced handle still has a waiter when the location is released. It must not keep
    /// the asset loaded, yet the waiter must still receive the reference.
    /// </summary>
    [Fact]
    public void Releasing_a_location_right_after_its_pending_handle_was_replaced_lets_the_asset_be_unloaded_at_once()
    {
        Open();
        Task<Texture?> waiting = Mgr.LoadAssetAsyncPelnex<Texture>("sword");
        Texture? sync = Mgr.LoadAssetSync<Texture>("sword");
        Assert.NotNull(sync);

        Mgr.UnloadAssetHandle("sword");
        // Has to follow the release: while the cache entry holds a reference, the asset is not
        // unused.
        Mgr.UnloadUnusedAssets("sword");
        RunUntilDone(waiting);
        RunFrames(2);

        Assert.Same(sync, ResultOf(waiting));
        Assert.Empty(Mgr.assetCache);
        // The object is tested as a bool, not against null: the reference is known to be set, so
        // false can only mean that the engine has unloaded the asset.
        Assert.False(sync, "the asset stayed loaded after its last reference was given up and the unused assets were unloaded");
    }

    /// <summary>
    /// Starts both locations as BytesAsset, then asks for them as Texture before a frame runs.
    /// "sword" is really a texture and "notes" is bytes, so one pending request has the wrong type
    /// and the other the right one; only the mismatched requests may get null.
    /// </summary>
    [Fact]
    public void A_pending_load_of_another_asset_type_leaves_the_location_whole_for_its_own_type()
    {
        Open();
        Task<BytesAsset?> wrongType = Mgr.LoadAssetAsyncPelnex<BytesAsset>("sword");
        Task<BytesAsset?> bytes = Mgr.LoadAssetAsyncPelnex<BytesAsset>("notes");

        Texture? texture = Mgr.LoadAssetSync<Texture>("sword");
        AssetHandle? byType = Mgr.LoadAssetSync("notes", typeof(Texture));
        RunUntilDone(Task.WhenAll(wrongType, bytes));

        Assert.NotNull(texture);
        Assert.Null(byType);
        Assert.Null(ResultOf(wrongType));
        Assert.Equal("hello", ResultOf(bytes)!.Text);

        // Later requests of the right type find the texture, the form whatever it is.
        Assert.Same(texture, Mgr.LoadAssetSync<Texture>("sword"));
        Task<Texture?> awaited = Mgr.LoadAssetAsyncPelnex<Texture>("sword");
        RunUntilDone(awaited);
        Assert.Same(texture, ResultOf(awaited));
        Assert.Same(ResultOf(bytes), Mgr.LoadAssetSync<BytesAsset>("notes"));
    }

    /// <summary>
    /// A finished handle counts as loaded whatever its outcome, so true does not promise an asset.
    /// "shield" is never requested and stays false throughout, as the control.
    /// </summary>
    [Fact]
    public void IsLoaded_holds_once_a_handle_has_finished_with_or_without_an_asset_and_for_a_finished_scene()
    {
        Open();
        Task<Texture?> ok = Mgr.LoadAssetAsyncPelnex<Texture>("sword");
        Task<Texture?> failing = Mgr.LoadAssetAsyncPelnex<Texture>(Missing);
        Task<Scene> scene = Mgr.LoadSceneAsyncPelnex("Level2", SceneLoadMode.Beside);

        // Asked before a frame runs, when the three requests exist but none has finished.
        Assert.False(Mgr.IsLoaded("sword"));
        Assert.False(Mgr.IsLoaded(Missing));
        Assert.False(Mgr.IsLoaded("Level2"));
        Assert.False(Mgr.IsLoaded("shield"));

        RunUntilDone(Task.WhenAll(ok, failing, scene));

        Assert.True(Mgr.IsLoaded("sword"));
        Assert.True(Mgr.IsLoaded(Missing));
        Assert.True(Mgr.IsLoaded("Level2"));
        Assert.False(Mgr.IsLoaded("shield"));
    }

    /// <summary>
    /// Assets and scenes are cached apart, so "Level1" can be a key in both. One UnloadAssetHandle
    /// call has to clear the two entries.
    /// </summary>
    [Fact]
    public void Releasing_a_key_that_holds_an_asset_and_a_scene_releases_the_asset_and_unloads_the_scene()
    {
        Open();
        SceneAsset? asset = Mgr.LoadAssetSync<SceneAsset>("Level1");
        Assert.NotNull(asset);
        AssetHandle assetHandle = Mgr.assetCache["Level1"];
        Task<Scene> load = Mgr.LoadSceneAsyncPelnex("Level1", SceneLoadMode.Beside);
        RunUntilDone(load);
        Scene scene = ResultOf(load);
        Assert.True(scene.IsValid);

        Mgr.UnloadAssetHandle("Level1");

        Assert.False(Mgr.assetCache.ContainsKey("Level1"));
        Assert.False(Mgr.sceneCache.ContainsKey("Level1"));
        Assert.False(assetHandle.IsValid);
        // Both entries and the asset handle are gone within the call, but the scene itself may
        // need frames to unload.
        Engine.RunUntil(() => !scene.IsValid, 30, "the scene to unload");
        Assert.Empty(ResMgrLines());
    }

    /// <summary>
    /// The handle comes straight from the package and never enters Mgr's cache, so the release
    /// finds nothing of its own and must not touch it.
    /// </summary>
    [Fact]
    public void Releasing_a_location_another_holder_loaded_leaves_that_holder_untouched()
    {
        AssetPackage package = Open();
        AssetHandle entry = package.Load<Texture>("shield")!;

        Mgr.UnloadAssetHandle("shield");

        Assert.True(entry.IsValid);
        Assert.NotNull(entry.Asset);
    }

    /// <summary>
    /// Case matters in the cache key: "sword" and "Sword" get separate entries. No frame runs, so
    /// only the caching is tested, not whether either load succeeds.
    /// </summary>
    [Fact]
    public void Keys_are_compared_exactly_so_two_spellings_hold_two_handles()
    {
        Open();

        _ = Mgr.LoadAssetAsyncPelnex<Texture>("sword");
        _ = Mgr.LoadAssetAsyncPelnex<Texture>("Sword");

        Assert.Equal(2, Mgr.assetCache.Count);
        Assert.NotSame(Mgr.assetCache["sword"], Mgr.assetCache["Sword"]);
    }

    /// <summary>Runs a nested iterator and records the value it ended with, as game code would.</summary>
    public sealed class Runner : ScriptComponent
    {
        public EngineObject? Seen { get; private set; }

        /// <summary>
        /// Yields the inner iterator so that the engine runs it to its end before resuming here;
        /// only then is Asset read.
        /// </summary>
        public IEnumerator Nest(AssetLoadIterator<Texture> load)
        {
            yield return load;
            Seen = load.Asset;
        }
    }
}
