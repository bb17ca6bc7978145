using Launcher.Foundation;
using Merovane;
using Ploxets;

namespace Launcher.Resources;

/// <summary>
/// Fronts the asset package for the launcher and the game code: one shared handle per location (and per scene
/// name), held until a release gives it up. Main thread only; the caches have no lock.
/// </summary>
public partial class ResMgr : TarvoSingleton<ResMgr>
{
    /// <summary>The package every load goes to (start-up makes it the default package).</summary>
    public const string DefaultPackage = "DefaultPackage";

    /// <summary>Icon folders the game code may want to keep; nothing in the launcher reads this set.</summary>
    public static HashSet<string> NotDestroyPath = DefaultNotDestroyPath();

    // The set goes back to its default when the engine stops, so that an engine started later in the same process
    // starts from it.
    static ResMgr() => Engine.Stopping += () => NotDestroyPath = DefaultNotDestroyPath();

    /// <summary>Location (exactly as passed) to the handle this component holds a reference on.</summary>
    public Dictionary<string, AssetHandle> assetCache = new();

    /// <summary>Scene name (exactly as passed) to the scene handle this component holds.</summary>
    public Dictionary<string, SceneHandle> sceneCache = new();

    private static HashSet<string> DefaultNotDestroyPath() => new()
    {
        "Assets/AssetsPackage/Icon/ItemIcon",
        "Assets/AssetsPackage/Icon/Equipicon",
    };

    /// <summary>Runs the base creation step and nothing more.</summary>
    public override void OnCreate()
    {
        base.OnCreate();
    }

    /// <summary>Loads an asset and hands it (or null after a failed load) to the callback once it has loaded.</summary>
    public void LoadAssetAsync<T>(string assetPath, Action<T?> callback) where T : EngineObject
    {
        if (TryGetCached(assetPath, out AssetHandle? cached))
        {
            if (cached.IsDone)
            {
                callback(cached.Asset as T);
            }
            else
            {
                cached.Completed += h => callback(h.Asset as T);
            }

            return;
        }

        AssetHandle? handle = Package?.LoadAsync<T>(assetPath, 0);
        if (handle is null)
        {
            D.LogError("异步加载失败：" + assetPath);
            return;
        }

        // Subscribing first: a handle that is already finished runs the callback here, before it is cached.
        handle.Completed += h => callback(h.Asset as T);
        assetCache[assetPath] = handle;
    }

    /// <summary>
    /// An engine iterator that loads an asset; nothing happens until its first step. Its last value, which stays
    /// its current value, is the asset as T (null when the load failed or gave no handle).
    /// </summary>
    public AssetLoadIterator<T> LoadAssetAsync<T>(string assetPath) where T : EngineObject => new(this, assetPath);

    /// <summary>Loads an asset; the task completes with the asset as T, or null, and never faults.</summary>
    public async Task<T?> LoadAssetAsyncPelnex<T>(string assetPath) where T : EngineObject
    {
        if (!TryGetCached(assetPath, out AssetHandle? handle))
        {
            handle = Package?.LoadAsync<T>(assetPath, 0);
            if (handle is null)
            {
                return null;
            }

            // Cached before the wait, so overlapping requests find this handle and start no second load.
            assetCache[assetPath] = handle;
        }

        if (handle.IsDone)
        {
            return handle.Asset as T;
        }

        // The asset is taken when the handle finishes: a synchronous load may replace and release this handle
        // right after that, before this continuation runs.
        var arrived = new TaskCompletionSource<T?>();
        handle.Completed += h => arrived.TrySetResult(h.Asset as T);
        return await arrived.Task;
    }

    /// <summary>Loads an asset synchronously; caches the handle only when it holds a live asset.</summary>
    public T? LoadAssetSync<T>(string assetPath) where T : EngineObject
    {
        AssetHandle? cached = null;
        if (TryGetCached(assetPath, out cached) && cached.IsDone)
        {
            return cached.Asset as T;
        }

        AssetHandle? handle = Package?.Load<T>(assetPath);
        if (handle is null)
        {
            return null;
        }

        if (handle.Asset)
        {
            assetCache[assetPath] = handle;
            if (cached is not null && !ReferenceEquals(cached, handle))
            {
                ReleaseReplaced(cached);
            }

            return handle.Asset as T;
        }

        handle.Release();
        return null;
    }

    /// <summary>Loads an asset synchronously by run-time type, bypassing the caches; the caller owns the handle.</summary>
    public AssetHandle? LoadAssetSync(string assetPath, Type type)
    {
        AssetHandle? handle = Package?.Load(assetPath, type);
        if (handle is null)
        {
            return null;
        }

        if (handle.Asset)
        {
            return handle;
        }

        handle.Release();
        return null;
    }

    /// <summary>True when a cached asset handle, or else a cached scene handle, under the path has finished.</summary>
    public bool IsLoaded(string path)
    {
        if (TryGetCached(path, out AssetHandle? handle) && handle.IsDone)
        {
            return true;
        }

        return path is not null && sceneCache.TryGetValue(path, out SceneHandle? scene) && scene.IsDone;
    }

    /// <summary>Releases the asset handle under the path and starts unloading the scene under it; either may be absent.</summary>
    public void UnloadAssetHandle(string path)
    {
        if (path is null)
        {
            return;
        }

        if (assetCache.TryGetValue(path, out AssetHandle? handle))
        {
            handle.Release();
            assetCache.Remove(path);
        }

        if (sceneCache.TryGetValue(path, out SceneHandle? scene))
        {
            scene.Unload();
            sceneCache.Remove(path);
        }
    }

    /// <summary>The default package, or none while the package system has none (loads then give no handle).</summary>
    private static AssetPackage? Package => PloxetsSystem.Initialized ? PloxetsSystem.DefaultPackage : null;

    internal bool TryGetCached(string? path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AssetHandle? handle)
    {
        if (path is null)
        {
            handle = null;
            return false;
        }

        return assetCache.TryGetValue(path, out handle);
    }

    internal AssetHandle? LookupOrStartLoad<T>(string assetPath) where T : EngineObject
    {
        if (TryGetCached(assetPath, out AssetHandle? cached))
        {
            return cached;
        }

        AssetHandle? handle = Package?.LoadAsync<T>(assetPath, 0);
        if (handle is not null)
        {
            assetCache[assetPath] = handle;
        }

        return handle;
    }

    // A synchronous load replaced this pending handle in the cache, so no release operation can reach it any more.
    // The load of a location is shared, so the synchronous load has normally finished it too: its callbacks,
    // awaiting requests and iterators have taken what it gave, and it goes at once, leaving one reference in the
    // cache. Should it still be loading, it goes once it has finished, after those that wait on it.
    private static void ReleaseReplaced(AssetHandle replaced)
    {
        if (replaced.IsDone)
        {
            replaced.Release();
        }
        else
        {
            replaced.Completed += h => h.Release();
        }
    }
}
