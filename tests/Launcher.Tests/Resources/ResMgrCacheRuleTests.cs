/*
 * Runs the load forms of Mgr against prepared states of its asset cache and checks the outcome
 * against a table of expected results. For a table row, Arrange brings the cache and the package
 * into the wanted state, Begin issues one load, and a Probe records what reaches the caller and
 * when. The test then runs frames and compares the delivered value, its timing, the cache entry
 * and the logged error with the row. Two further tests cover a location cached under another asset
 * type and a release during a running load. Arrange must come before Begin with no frame between
 * them, or a pending handle could finish first.
 */
using Merovane;
using Ploxets;

namespace Launcher.Tests.Resources;

public sealed class ResMgrCacheRuleTests : ResourceRig
{
    /// <summary>
    /// Begin turns a form into one call on Mgr. Callback, Iterator and Awaitable may answer in a
    /// later frame, Sync returns the asset itself, and SyncByType returns a handle from which the
    /// asset is read.
    /// </summary>
    public enum LoadForm { Callback, Iterator, Awaitable, Sync, SyncByType }

    /// <summary>
    /// Only the first two states leave an entry in the cache before the load under test. LoadFails
    /// is prepared like NotCached and differs by the location that is requested.
    /// </summary>
    public enum CacheState
    {
        /// <summary>A cached, finished handle for the location.</summary>
        CachedFinished,
        /// <summary>A cached handle that is still loading.</summary>
        CachedPending,
        /// <summary>Nothing cached; the package gives a handle that loads.</summary>
        NotCached,
        /// <summary>Nothing cached; the package gives no handle (it is not initialised).</summary>
        NoHandle,
        /// <summary>Nothing cached; the package gives a handle whose load ends with an error.</summary>
        LoadFails,
    }

    /// <summary>
    /// Null means the caller was answered without an asset; Never means no answer came at all,
    /// which a plain null check could not tell apart.
    /// </summary>
    public enum Delivered { Asset, Null, Never }

    /// <summary>
    /// Worked out by comparing the cache entry before and after the load by reference, so a new
    /// handle for the same asset counts as Replaced.
    /// </summary>
    public enum CacheAfter
    {
        /// <summary>The handle cached before is still the entry.</summary>
        Kept,
        /// <summary>A handle was cached where there was none.</summary>
        Added,
        /// <summary>Another handle took the place of the one cached before.</summary>
        Replaced,
        /// <summary>No entry.</summary>
        Empty,
    }

    // What each load does in each state of the cache: what reaches the caller, whether it arrives within the call
    // (the iterator: at its first step), what the asset cache holds afterwards, and the one line it logs.
    public static TheoryData<LoadForm, CacheState, Delivered, bool, CacheAfter, string?> Rules() => new()
    {
        { LoadForm.Callback, CacheState.CachedFinished, Delivered.Asset, true, CacheAfter.Kept, null },
        { LoadForm.Callback, CacheState.CachedPending, Delivered.Asset, false, CacheAfter.Kept, null },
        { LoadForm.Callback, CacheState.NotCached, Delivered.Asset, false, CacheAfter.Added, null },
        { LoadForm.Callback, CacheState.NoHandle, Delivered.Never, false, CacheAfter.Empty, "异步加载失败：sword" },
        { LoadForm.Callback, CacheState.LoadFails, Delivered.Null, false, CacheAfter.Added, null },

        { LoadForm.Iterator, CacheState.CachedFinished, Delivered.Asset, true, CacheAfter.Kept, null },
        { LoadForm.Iterator, CacheState.CachedPending, Delivered.Asset, false, CacheAfter.Kept, null },
        { LoadForm.Iterator, CacheState.NotCached, Delivered.Asset, false, CacheAfter.Added, null },
        { LoadForm.Iterator, CacheState.NoHandle, Delivered.Null, true, CacheAfter.Empty, null },
        { LoadForm.Iterator, CacheState.LoadFails, Delivered.Null, false, CacheAfter.Added, null },

        { LoadForm.Awaitable, CacheState.CachedFinished, Delivered.Asset, true, CacheAfter.Kept, null },
        { LoadForm.Awaitable, CacheState.CachedPending, Delivered.Asset, false, CacheAfter.Kept, null },
        { LoadForm.Awaitable, CacheState.NotCached, Delivered.Asset, false, CacheAfter.Added, null },
        { LoadForm.Awaitable, CacheState.NoHandle, Delivered.Null, true, CacheAfter.Empty, null },
        { LoadForm.Awaitable, CacheState.LoadFails, Delivered.Null, false, CacheAfter.Added, null },

        { LoadForm.Sync, CacheState.CachedFinished, Delivered.Asset, true, CacheAfter.Kept, null },
        { LoadForm.Sync, CacheState.CachedPending, Delivered.Asset, true, CacheAfter.Replaced, null },
        { LoadForm.Sync, CacheState.NotCached, Delivered.Asset, true, CacheAfter.Added, null },
        { LoadForm.Sync, CacheState.NoHandle, Delivered.Null, true, CacheAfter.Empty, null },
        { LoadForm.Sync, CacheState.LoadFails, Delivered.Null, true, CacheAfter.Empty, null },

        { LoadForm.SyncByType, CacheState.CachedFinished, Delivered.Asset, true, CacheAfter.Kept, null },
        { LoadForm.SyncByType, CacheState.CachedPending, Delivered.Asset, true, CacheAfter.Kept, null },
        { LoadForm.SyncByType, CacheState.NotCached, Delivered.Asset, true, CacheAfter.Empty, null },
        { LoadForm.SyncByType, CacheState.NoHandle, Delivered.Null, true, CacheAfter.Empty, null },
        { LoadForm.SyncByType, CacheState.LoadFails, Delivered.Null, true, CacheAfter.Empty, null },
    };

    /// <summary>
    /// Takes one table row through arrange, load and check. For Callback with CachedPending,
    /// Arrange leaves a loading handle, the callback has not run when Begin returns, it runs in a
    /// later frame with the texture, and the entry is still the same handle, hence Kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void Each_load_follows_the_cache_rule_of_its_form(LoadForm form, CacheState state, Delivered delivered, bool withinCall, CacheAfter after, string? errorLine)
    {
        string location = state == CacheState.LoadFails ? Missing : "sword";
        // Read before the load under test starts, because the verdict on the cache compares this
        // reference with the later entry.
        AssetHandle? before = Arrange(state, location);

        Probe probe = Begin(form, location);
        // Sampled before a frame runs; after the wait below, an answer within the call and a late
        // one would look alike.
        bool arrivedWithinCall = probe.Arrived;
        // Stops early once an answer is in. The Never row depends on this coming back with the
        // condition still false, so that the assertions below can judge it.
        Merovane.Engine.RunUntil(() => probe.Arrived, 60);
        // Extra frames give a second delivery the chance to happen and be recorded as
        // misbehaviour.
        RunFrames(3);

        // Arrived is tested first, since Value is also null when nothing was delivered.
        Assert.Equal(delivered, !probe.Arrived ? Delivered.Never : probe.Value is null ? Delivered.Null : Delivered.Asset);
        Assert.False(probe.Misbehaved, probe.Misbehaviour);
        if (delivered == Delivered.Asset)
        {
            // Identity, not equality: a load through a separate handle must give the very same
            // object.
            Assert.Same(Reference(location), probe.Value);
        }

        // With no delivery there is no moment to compare, so the row's withinCall value is left
        // unchecked.
        if (delivered != Delivered.Never)
        {
            Assert.Equal(withinCall, arrivedWithinCall);
        }

        Mgr.assetCache.TryGetValue(location, out AssetHandle? now);
        // An entry that was there before and is gone now also counts as Empty. For Sync with
        // CachedPending both handles exist but differ, which gives Replaced.
        CacheAfter actual = (before, now) switch
        {
            (null, null) => CacheAfter.Empty,
            (null, _) => CacheAfter.Added,
            (_, null) => CacheAfter.Empty,
            _ => ReferenceEquals(before, now) ? CacheAfter.Kept : CacheAfter.Replaced,
        };
        Assert.Equal(after, actual);
        if (form == LoadForm.SyncByType && probe.Handle is not null)
        {
            // The caller owns the handle it was given: it is none of the cached ones.
            Assert.NotSame(now, probe.Handle);
            Assert.True(probe.Handle.IsValid);
        }

        // Filtered by prefix so that other error messages do not matter. Comparing whole arrays
        // also fixes the count: one line exactly, or none when the row has null.
        string[] errors = Engine.MessagesAt(LogType.Error).Where(m => m.StartsWith("异步加载失败", StringComparison.Ordinal)).ToArray();
        Assert.Equal(errorLine is null ? Array.Empty<string>() : new[] { errorLine }, errors);
    }

    /// <summary>
    /// The cache is keyed by location alone, so a request for BytesAsset meets the texture's
    /// handle. It must answer null and leave that handle in place, not load again under the other
    /// type.
    /// </summary>
    [Theory]
    [InlineData(LoadForm.Callback)]
    [InlineData(LoadForm.Iterator)]
    [InlineData(LoadForm.Awaitable)]
    [InlineData(LoadForm.Sync)]
    public void A_location_cached_as_a_texture_gives_null_as_another_type_and_starts_no_load(LoadForm form)
    {
        Open();
        Texture? texture = Mgr.LoadAssetSync<Texture>("sword");
        Assert.NotNull(texture);
        AssetHandle cached = Mgr.assetCache["sword"];

        Probe probe = Begin(form, "sword", asBytes: true);
        RunFrames(3);

        Assert.True(probe.Arrived);
        Assert.Null(probe.Value);
        Assert.Same(cached, Mgr.assetCache["sword"]);
        Assert.Same(texture, cached.Asset);
    }

    /// <summary>
    /// Covers the forms that can still be waiting when the entry is removed. The release must
    /// neither leave the request unanswered nor answer it twice.
    /// </summary>
    [Theory]
    [InlineData(LoadForm.Callback)]
    [InlineData(LoadForm.Iterator)]
    [InlineData(LoadForm.Awaitable)]
    public void A_release_while_the_load_runs_answers_the_waiting_request_with_null_once(LoadForm form)
    {
        Open();
        Probe probe = Begin(form, "sword");
        Assert.False(probe.Arrived);
        AssetHandle pending = Mgr.assetCache["sword"];
        // Guards the premise: if the load had already finished, the release below would not test a
        // waiting request.
        Assert.False(pending.IsDone);

        Mgr.UnloadAssetHandle("sword");
        RunFrames(5);

        Assert.True(probe.Arrived, "the waiting request was never answered");
        Assert.Null(probe.Value);
        Assert.False(probe.Misbehaved, probe.Misbehaviour);
        Assert.Empty(Mgr.assetCache);
    }

    /// <summary>
    /// Puts the cache into the given state and returns the entry found there, or null when nothing
    /// is cached.
    /// </summary>
    private AssetHandle? Arrange(CacheState state, string location)
    {
        if (state == CacheState.NoHandle)
        {
            // Start-up has made the package the default, but it is not initialised: every load gives no handle.
            LauncherPackages.CreateDefault();
            return null;
        }

        Open();
        switch (state)
        {
            case CacheState.CachedFinished:
                // Loads through Mgr itself and waits for the end, so that the entry is one the
                // manager made and finished.
                Task<Texture?> first = Mgr.LoadAssetAsyncPelnex<Texture>(location);
                RunUntilDone(first);
                Assert.NotNull(first.Result);
                break;
            case CacheState.CachedPending:
                // The task is dropped on purpose; only the handle it leaves in the cache matters.
                // No frame runs before Begin, so the handle is still loading then.
                _ = Mgr.LoadAssetAsyncPelnex<Texture>(location);
                Assert.False(Mgr.assetCache[location].IsDone);
                break;
        }

        return Mgr.assetCache.GetValueOrDefault(location);
    }

    // The asset the package holds for the location, through a handle of its own (released at once).
    private static EngineObject? Reference(string location)
    {
        AssetHandle handle = PloxetsSystem.DefaultPackage!.Load<Texture>(location)!;
        EngineObject? asset = handle.Asset;
        handle.Release();
        return asset;
    }

    /// <summary>
    /// Issues the load and wires its answer to a new Probe. With asBytes the request is for
    /// BytesAsset instead of Texture; SyncByType ignores the flag and asks for Texture.
    /// </summary>
    private static Probe Begin(LoadForm form, string location, bool asBytes = false)
    {
        var probe = new Probe();
        switch (form)
        {
            case LoadForm.Callback:
                if (asBytes)
                {
                    Mgr.LoadAssetAsync<BytesAsset>(location, a => probe.Deliver(a));
                }
                else
                {
                    Mgr.LoadAssetAsync<Texture>(location, t => probe.Deliver(t));
                }

                break;
            case LoadForm.Iterator:
                System.Collections.IEnumerator iterator = asBytes ? Mgr.LoadAssetAsync<BytesAsset>(location) : Mgr.LoadAssetAsync<Texture>(location);
                // Takes the first step at once, because the iterator form does its work only when
                // stepped; this step is what "within the call" means for it.
                probe.StepIterator(iterator);
                break;
            case LoadForm.Awaitable:
                probe.Watch(asBytes ? Widen(Mgr.LoadAssetAsyncPelnex<BytesAsset>(location)) : Widen(Mgr.LoadAssetAsyncPelnex<Texture>(location)));
                break;
            case LoadForm.Sync:
                probe.Deliver(asBytes ? Mgr.LoadAssetSync<BytesAsset>(location) : Mgr.LoadAssetSync<Texture>(location));
                break;
            case LoadForm.SyncByType:
                AssetHandle? handle = Mgr.LoadAssetSync(location, typeof(Texture));
                probe.Handle = handle;
                // A missing handle is delivered as null, which still counts as an answer.
                probe.Deliver(handle?.Asset);
                break;
        }

        return probe;
    }

    /// <summary>
    /// Task&lt;T&gt; is not covariant, so a Task&lt;Texture&gt; cannot be passed as a
    /// Task&lt;EngineObject&gt;. Awaiting a finished task goes on synchronously, so the result is
    /// finished too and Watch still sees an answer within the call.
    /// </summary>
    private static async Task<EngineObject?> Widen<T>(Task<T?> task) where T : EngineObject => await task;

    // Records what a load delivers; continuations run on the engine's main thread, so nothing here throws.
    private sealed class Probe
    {
        private System.Collections.IEnumerator? _iterator;

        public bool Arrived { get; private set; }

        public EngineObject? Value { get; private set; }

        public AssetHandle? Handle { get; set; }

        /// <summary>
        /// Holds the last rule broken, or null; it is kept as text and asserted by the test later.
        /// </summary>
        public string? Misbehaviour { get; private set; }

        public bool Misbehaved => Misbehaviour is not null;

        public void Deliver(EngineObject? value)
        {
            // The second value still overwrites the first; the recorded text is what makes the
            // test fail.
            if (Arrived)
            {
                Misbehaviour = "delivered twice";
            }

            Arrived = true;
            Value = value;
        }

        public void Watch(Task<EngineObject?> task)
        {
            // A finished task is delivered directly, because OnCompleted would schedule the
            // continuation for later and make an immediate answer look late.
            if (task.IsCompleted)
            {
                Deliver(task.Result);
                return;
            }

            task.GetAwaiter().OnCompleted(() => Deliver(task.Result));
        }

        // Steps the iterator as the engine does: again once what it yielded to wait on has finished.
        public void StepIterator(System.Collections.IEnumerator iterator)
        {
            _iterator = iterator;
            Step();
        }

        /// <summary>
        /// Makes one step and sorts the outcome into three cases: the end, something to wait for,
        /// or the value. While waiting it registers itself to run again, so the steps chain across
        /// frames.
        /// </summary>
        private void Step()
        {
            // Ending here leaves Arrived false, so the test sees both the misbehaviour and a
            // missing answer.
            if (!_iterator!.MoveNext())
            {
                Misbehaviour = "ended without a value";
                return;
            }

            if (_iterator.Current is IWaitable wait)
            {
                Pelnex.PelnexTask.WaitUntil(() => wait.IsDone).GetAwaiter().OnCompleted(Step);
                return;
            }

            // A yielded null is a valid answer and is delivered as such. The value must be the
            // last thing yielded, so the next step has to report the end.
            Deliver(_iterator.Current as EngineObject);
            if (_iterator.MoveNext())
            {
                Misbehaviour = "yielded after its value";
            }
        }
    }
}
