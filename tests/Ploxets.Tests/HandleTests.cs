/*
 * Pins down how asset handles behave from request to unload. A request gives null when it cannot
 * be made at all, and otherwise a handle that ends as succeeded or failed; asynchronous loads end
 * in a frame step, synchronous ones inside the call. Handles for the same location share one asset
 * and count references to it, and an unload call removes the asset, and then its bundle, once no
 * handle holds it. Tests start an engine, get an opened package from TestPackages.Ready and drive
 * time themselves with RunFrame or RunUntil, so where a frame is run, or left out, is part of what
 * is checked.
 */
using Merovane;
using TestSupport;

namespace Ploxets.Tests;

public sealed class HandleTests
{
    /// <summary>
    /// Null and empty count as no request and give no handle. A location that is merely unknown
    /// gives a handle that fails, so callers have to handle both outcomes.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Loads_OfANullOrEmptyLocation_GiveNoHandle(string? location)
    {
        using var engine = EngineRig.Start();
        AssetPackage p = TestPackages.Ready(engine);

        Assert.Null(p.LoadAsync<BytesAsset>(location));
        Assert.Null(p.LoadAsync(location, typeof(BytesAsset), 5));
        Assert.Null(p.Load<BytesAsset>(location));
        Assert.Null(p.Load(location, typeof(BytesAsset)));
        Assert.Null(p.LoadScene(location, SceneLoadMode.Alone, LocalPhysicsMode.None, false, 100));
    }

    /// <summary>
    /// The package files exist and the system is started; only the package's own Initialize is left
    /// out, so the null handles come from its state and not from missing content.
    /// </summary>
    [Fact]
    public void Loads_BeforeInitialisation_GiveNoHandle()
    {
        using var engine = EngineRig.Start();
        TestPackages.BuildBuiltIn(engine);
        PloxetsSystem.Initialize();
        AssetPackage p = PloxetsSystem.CreatePackage("DefaultPackage");

        Assert.Null(p.LoadAsync<BytesAsset>("notes"));
        Assert.Null(p.Load<BytesAsset>("notes"));
        Assert.Null(p.LoadScene("Level1", SceneLoadMode.Alone, LocalPhysicsMode.None, false, 100));
    }

    [Fact]
    public void UnknownLocation_GivesAHandleThatFinishesWithAnError_AndATaskThatDoesNotFault()
    {
        using var engine = EngineRig.Start();
        AssetPackage p = TestPackages.Ready(engine);

        AssetHandle async = p.LoadAsync<BytesAsset>("nowhere")!;
        // Even a location that cannot be found is not reported inside an asynchronous call; the
        // handle fails in a later frame, as a real load would finish in one.
        Assert.False(async.IsDone);
        engine.RunUntil(() => async.IsDone, 3);
        AssetHandle sync = p.Load<BytesAsset>("nowhere")!;

        foreach (AssetHandle h in new[] { async, sync })
        {
            Assert.True(h.IsDone);
            Assert.Equal(OperationStatus.Failed, h.Status);
            Assert.Contains("nowhere", h.Error);
            Assert.Null(h.Asset);
            Assert.True(h.Task.IsCompletedSuccessfully);
            // A failed handle still gives an info object, whose path is empty and not null.
            Assert.Equal("", h.GetAssetInfo().AssetPath);
        }
    }

    [Fact]
    public void AsyncLoad_FinishesInTheFrameStep_NotInsideTheCall_AndRunsSubscribersOnce()
    {
        using var engine = EngineRig.Start();
        AssetPackage p = TestPackages.Ready(engine);
        int calls = 0;

        AssetHandle h = p.LoadAsync<BytesAsset>("HotGroup_Assembly-Quilso.dll")!;
        h.Completed += _ => calls++;
        Assert.False(h.IsDone);
        Assert.Null(h.Asset);
        Assert.False(h.Task.IsCompleted);
        Assert.Equal(0, calls);

        // One frame is enough to finish the load, and the subscriber runs within it.
        Engine.RunFrame();

        Assert.True(h.IsDone);
        Assert.Equal(1, calls);
        Assert.True(h.Task.IsCompletedSuccessfully);
        Assert.Equal(TestPackages.AssemblyBytes, ((BytesAsset)h.Asset!).Bytes);
        // Further frames must not raise Completed again.
        Engine.RunFrames(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ALoadOfWhatAnotherHolderLoaded_IsFinishedAtOnce_AndSubscribersRunInsideTheSubscription()
    {
        using var engine = EngineRig.Start();
        AssetPackage p = TestPackages.Ready(engine);
        AssetHandle first = p.Load<Texture>("coin")!;

        AssetHandle second = p.LoadAsync<Texture>("coin")!;
        AssetHandle? seen = null;
        // The handler runs during the += itself because the handle is already finished. No frame
        // is run in this test, so seen could not be set in any other way.
        second.Completed += h => seen = h;

        Assert.True(second.IsDone);
        Assert.Same(second, seen);
        Assert.True(second.Task.IsCompleted);
        Assert.Same(first.Asset, second.Asset);
    }

    [Fact]
    public void ReferenceCounts_KeepTheAssetUntilTheLastHandleIsReleasedAndItIsUnloaded()
    {
        using var engine = EngineRig.Start();
        AssetPackage p = TestPackages.Ready(engine);
        AssetHandle a = p.Load<BytesAsset>("notes")!;
        AssetHandle b = p.Load<BytesAsset>("notes")!;
        // Kept in a local because a released handle no longer gives its asset, while the test
        // still has to ask the engine whether the object lives.
        EngineObject asset = a.Asset!;

        a.Release();
        // One of two references is gone, so the unload call must do nothing: the asset and its
        // bundle stay for b.
        p.UnloadIfUnused("notes");
        Engine.RunFrame();
        Assert.True(asset);
        Assert.Same(asset, b.Asset);
        Assert.Equal(1, p.LoadedBundleCount);

        b.Release();
        Assert.True(asset);                // released, not yet unloaded
        p.UnloadIfUnused("notes");
        Engine.RunFrame();
        Assert.False(asset);               // the engine's null test holds for the unloaded asset
        Assert.Equal(0, p.LoadedBundleCount);
        Assert.Equal(0, p.LoadedAssetCount);

        AssetHandle again = p.Load<BytesAsset>("notes")!;
        // The unloaded object is not revived; the new load creates another one with the same
        // content.
        Assert.NotSame(asset, again.Asset);
        Assert.Equal("hello package", ((BytesAsset)again.Asset!).Text);
    }

    /// <summary>
    /// Both assets lie in one bundle, which is why two loads give a bundle count of 1. The count
    /// falls to 0 only when the second asset is unloaded too, and it does so inside the call,
    /// without a frame.
    /// </summary>
    [Fact]
    public void ABundleStaysWhileAnyOfItsAssetsIsLoaded()
    {
        using var engine = EngineRig.Start();
        AssetPackage p = TestPackages.Ready(engine);
        AssetHandle dll = p.Load<BytesAsset>("HotGroup_Assembly-Quilso.dll")!;
        AssetHandle app = p.Load<Prefab>("HotGroup_GameApp")!;
        Assert.Equal(1, p.LoadedBundleCount);

        dll.Release();
        p.UnloadIfUnused("HotGroup_Assembly-Quilso.dll");
        Assert.Equal(1, p.LoadedBundleCount);
        app.Release();
        p.UnloadIfUnused("HotGroup_GameApp");
        Assert.Equal(0, p.LoadedBundleCount);
    }

    [Fact]
    public void UnloadAllUnused_UnloadsOnlyWhatNothingReferences()
    {
        using var engine = EngineRig.Start();
        AssetPackage p = TestPackages.Ready(engine);
        AssetHandle kept = p.Load<Texture>("coin")!;
        AssetHandle dropped = p.Load<BytesAsset>("notes")!;
        AssetHandle font = p.Load<FontAsset>("STZHONGS SDF")!;
        EngineObject droppedAsset = dropped.Asset!;
        dropped.Release();
        font.Release();

        UnloadUnusedOperation op = p.UnloadAllUnused(10);
        // The work is left to later frames, so callers have to wait for the operation before they
        // rely on the result.
        Assert.False(op.IsDone);
        engine.RunUntil(() => op.IsDone, 3);
        Engine.RunFrame();

        Assert.Equal(OperationStatus.Succeeded, op.Status);
        Assert.True(op.Task.IsCompletedSuccessfully);
        // Three assets were loaded and two released, which leaves the held texture in its one
        // bundle.
        Assert.Equal(1, p.LoadedAssetCount);
        Assert.Equal(1, p.LoadedBundleCount);
        Assert.True(kept.Asset);
        Assert.False(droppedAsset);
    }

    [Fact]
    public void Release_MakesTheHandleDoneAndInvalid_AndIsIdempotent()
    {
        using var engine = EngineRig.Start();
        AssetPackage p = TestPackages.Ready(engine);
        AssetHandle pending = p.LoadAsync<BytesAsset>("notes")!;
        var seen = new List<EngineObject?>();
        pending.Completed += h => seen.Add(h.Asset);

        // Released while the load is still pending, so the handle has to end without waiting for
        // it. The second call shows that releasing twice does no harm.
        pending.Release();
        pending.Release();

        Assert.True(pending.IsDone);
        Assert.False(pending.IsValid);
        Assert.Null(pending.Asset);
        Assert.True(pending.Task.IsCompletedSuccessfully);
        // Gives the abandoned load time to finish; it must not hand its asset to the released
        // handle or call the subscriber a second time.
        Engine.RunFrames(2);

        // A released handle counts as finished: its subscribers hear of it once, without an asset, and so does a
        // subscriber that comes afterwards.
        pending.Completed += h => seen.Add(h.Asset);
        // Two nulls, one for each subscription. A third entry would mean that a subscriber was
        // called twice, and a non-null one that the late asset got through.
        Assert.Equal(new EngineObject?[] { null, null }, seen);
    }

    /// <summary>
    /// In the first row "coin" is being loaded as BytesAsset when a Texture is requested: the
    /// pending handle fails and the later one gets the texture. In the last row EngineObject is a
    /// base type, so both handles succeed with the same Texture.
    /// </summary>
    public static TheoryData<string, Type, Type, bool, Type?, Type?> MixedTypes => new()
    {
        // location, type of the pending load, type of the later request, later request synchronous,
        // what the pending handle ends with, what the later one ends with (null: no asset)
        { "coin", typeof(BytesAsset), typeof(Texture), true, null, typeof(Texture) },
        { "coin", typeof(BytesAsset), typeof(Texture), false, null, typeof(Texture) },
        { "coin", typeof(Texture), typeof(BytesAsset), true, typeof(Texture), null },
        { "coin", typeof(Texture), typeof(BytesAsset), false, typeof(Texture), null },
        { "notes", typeof(BytesAsset), typeof(Texture), true, typeof(BytesAsset), null },
        { "notes", typeof(BytesAsset), typeof(Texture), false, typeof(BytesAsset), null },
        { "coin", typeof(Texture), typeof(EngineObject), true, typeof(Texture), typeof(Texture) },
    };

    [Theory]
    [MemberData(nameof(MixedTypes))]
    public void APendingLoad_GivesEachRequestOnlyAnAssetOfItsOwnType_AndLeavesTheRightTypeWhole(
        string location, Type pendingType, Type laterType, bool laterSync, Type? pendingGets, Type? laterGets)
    {
        using var engine = EngineRig.Start();
        AssetPackage p = TestPackages.Ready(engine);
        AssetHandle pending = p.LoadAsync(location, pendingType)!;
        // The second request has to arrive while the first is unfinished, or the two would not
        // meet in one load.
        Assert.False(pending.IsDone);

        AssetHandle later = laterSync ? p.Load(location, laterType)! : p.LoadAsync(location, laterType)!;
        engine.RunUntil(() => pending.IsDone && later.IsDone, 5);

        foreach ((AssetHandle h, Type asked, Type? gets) in new[] { (pending, pendingType, pendingGets), (later, laterType, laterGets) })
        {
            if (gets is null)
            {
                Assert.Null(h.Asset);
                Assert.Equal(OperationStatus.Failed, h.Status);
                // The error names the type that was asked for, such as "not a BytesAsset", and not
                // the type of the asset.
                Assert.Contains("not a " + asked.Name, h.Error);
            }
            else
            {
                Assert.True(h.Status == OperationStatus.Succeeded, h.Error);
                // IsType demands the exact type, so a request for EngineObject must still deliver
                // a Texture.
                Assert.IsType(gets, h.Asset);
            }
        }

        // Nothing is left broken: a request of the asset's own type gets the asset the right handle holds.
        Type own = location == "coin" ? typeof(Texture) : typeof(BytesAsset);
        AssetHandle again = p.Load(location, own)!;
        Assert.True(again.Status == OperationStatus.Succeeded, again.Error);
        // Picks a handle that got the asset. Every row has at least one; where both did, either
        // would serve because they share the object.
        AssetHandle right = pendingGets is not null ? pending : later;
        Assert.Same(right.Asset, again.Asset);

        // A handle that got no asset holds no reference: releasing the others lets the asset be unloaded.
        EngineObject asset = again.Asset!;
        // The failed handle is left unreleased on purpose: if it held a reference, the asset would
        // survive the unload and the last assertion would fail.
        foreach ((AssetHandle h, Type? gets) in new[] { (pending, pendingGets), (later, laterGets), (again, own) })
        {
            if (gets is not null)
            {
                h.Release();
            }
        }

        p.UnloadIfUnused(location);
        Engine.RunFrame();
        Assert.False(asset);
    }

    [Fact]
    public void SyncLoad_ByRunTimeType_AndTypeMismatch()
    {
        using var engine = EngineRig.Start();
        AssetPackage p = TestPackages.Ready(engine);

        // A base type accepts the asset and leaves its concrete type intact, whereas a sibling
        // type fails.
        AssetHandle any = p.Load("STZHONGS SDF", typeof(EngineObject))!;
        Assert.IsType<FontAsset>(any.Asset);
        AssetHandle wrong = p.Load("STZHONGS SDF", typeof(Texture))!;
        Assert.Equal(OperationStatus.Failed, wrong.Status);
        Assert.Contains("not a Texture", wrong.Error);
        // A type that is no engine object at all also ends as a failed handle and not as an
        // exception.
        AssetHandle notAsset = p.Load("notes", typeof(string))!;
        Assert.Equal(OperationStatus.Failed, notAsset.Status);
    }

    [Fact]
    public void SyncLoad_FinishesAPendingAsyncLoadOfTheSameLocation()
    {
        using var engine = EngineRig.Start();
        AssetPackage p = TestPackages.Ready(engine);
        AssetHandle pending = p.LoadAsync<BytesAsset>("notes")!;

        // No frame runs here, so the synchronous call itself must complete the pending handle, and
        // both share one object instead of loading it twice.
        AssetHandle sync = p.Load<BytesAsset>("notes")!;

        Assert.True(sync.IsDone);
        Assert.True(pending.IsDone);
        Assert.Same(sync.Asset, pending.Asset);
    }

    [Fact]
    public void Instantiate_CreatesThePrefabsEntityWithItsComponents_OrNullForOtherAssets()
    {
        using var engine = EngineRig.Start();
        // A scene is loaded before any entity is created.
        Scenes.Load(new SceneAsset("Main", new()));
        AssetPackage p = TestPackages.Ready(engine);

        Entity? e = p.Load<Prefab>("HotGroup_GameApp")!.Instantiate();
        Assert.NotNull(e);
        Assert.Equal("GameApp", e.Name);
        Marker m = e.GetComponent<Marker>()!;
        Assert.True(m.Created);
        Assert.Equal("entry", m.Label);
        Assert.Null(p.Load<BytesAsset>("notes")!.Instantiate());
        // The handle of an unknown location is failed but not null, and instantiating from it
        // gives null instead of throwing.
        Assert.Null(p.Load<Prefab>("nowhere")!.Instantiate());
    }

    [Fact]
    public void AssetInfo_GivesThePackagePathOfTheAsset()
    {
        using var engine = EngineRig.Start();
        AssetPackage p = TestPackages.Ready(engine);

        // The info holds the full project path with its extension, although the asset is requested
        // by the short address.
        Assert.Equal("Assets/AssetsPackage/Art/Icon/coin.png", p.Load<Texture>("coin")!.GetAssetInfo().AssetPath);
        Assert.Equal("Assets/AssetsPackage/Art/Icon/coin.png", p.GetAssetInfo("coin").AssetPath);
        Assert.Equal("", p.GetAssetInfo("nowhere").AssetPath);
    }

    public static TheoryData<string, Type> Kinds => new()
    {
        { "HotGroup_Assembly-Quilso.dll", typeof(BytesAsset) },
        { "notes", typeof(BytesAsset) },
        { "coin", typeof(Texture) },
        { "STZHONGS SDF", typeof(FontAsset) },
        { "Title SDF", typeof(TextMeshFont) },
        { "HotGroup_GameApp", typeof(Prefab) },
        { "Level1", typeof(SceneAsset) },
        { "UIMain_fui", typeof(BytesAsset) },
        { "UIMain_atlas0", typeof(Texture) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachAssetKind_LoadsAsItsEngineType(string address, Type type)
    {
        using var engine = EngineRig.Start();
        AssetPackage p = TestPackages.Ready(engine);

        // Asks for the base type, so the package and not the caller decides which concrete type
        // comes out; IsType below then checks it exactly.
        AssetHandle h = p.LoadAsync(address, typeof(EngineObject))!;
        engine.RunUntil(() => h.IsDone, 3);

        Assert.True(h.Status == OperationStatus.Succeeded, h.Error);
        Assert.IsType(type, h.Asset);
    }

    [Fact]
    public void Handles_CanBeYieldedFromEngineIterators()
    {
        using var engine = EngineRig.Start();
        Scenes.Load(new SceneAsset("Main", new()));
        AssetPackage p = TestPackages.Ready(engine);
        var runner = new Entity("runner").AddComponent<Runner>();
        byte[]? got = null;

        runner.StartIterator(Load());
        engine.RunUntil(() => got is not null, 5);
        Assert.Equal(TestPackages.AssemblyBytes, got);

        System.Collections.IEnumerator Load()
        {
            AssetHandle h = p.LoadAsync<BytesAsset>("HotGroup_Assembly-Quilso.dll")!;
            // The iterator must resume only when the handle is done. Resumed earlier, Asset would
            // be null and reading Bytes on the next line would throw.
            yield return h;
            got = ((BytesAsset)h.Asset!).Bytes;
        }
    }

    /// <summary>
    /// Adds nothing of its own; it only gives the test a component on which an iterator can be
    /// started.
    /// </summary>
    private sealed class Runner : ScriptComponent
    {
    }
}
