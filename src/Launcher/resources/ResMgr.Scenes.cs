using Merovane;
using Pelnex;
using Ploxets;

namespace Launcher.Resources;

public partial class ResMgr
{
    private const string IconFolder = "Assets/AssetsPackage/Icon";

    /// <summary>Loads a scene of the package by name, one shared handle per name; completes with its scene value.</summary>
    public async Task<Scene> LoadSceneAsyncPelnex(string sceneName, SceneLoadMode loadSceneMode)
    {
        if (sceneName is null || !sceneCache.TryGetValue(sceneName, out SceneHandle? handle))
        {
            handle = Package?.LoadScene(sceneName, loadSceneMode, LocalPhysicsMode.None, false, 100);
            if (handle is null)
            {
                Log.Error("sceneError:" + sceneName);
                return default;
            }

            // Cached before the wait, so a second request for the name shares this load.
            sceneCache[sceneName!] = handle;
        }

        if (!handle.IsDone)
        {
            await handle.Task;
        }

        return handle.Scene;
    }

    /// <summary>Starts unloading a cached scene, forgets it at once, and runs the action once the unload has ended.</summary>
    public void UnloadSceneHandle(string path, Action? action)
    {
        if (path is null || !sceneCache.TryGetValue(path, out SceneHandle? handle))
        {
            return;
        }

        Log.Info("sceneHandle.UnloadAsync:" + path);
        SceneUnloadOperation unload = handle.Unload();
        sceneCache.Remove(path);
        // A failing action surfaces in the engine log, never at the caller.
        AfterUnload(unload, action).Forget();
    }

    /// <summary>Releases every cached asset handle except those of icon assets, and unloads and forgets every cached scene.</summary>
    public void UnloadAssetHandle()
    {
        Log.Info("assetCache:" + assetCache.Count);
        var released = new List<string>();
        foreach ((string key, AssetHandle handle) in assetCache)
        {
            // The package's asset path decides, not the key: an icon requested by a short address stays.
            if (handle.GetAssetInfo().AssetPath.Contains(IconFolder, StringComparison.Ordinal))
            {
                continue;
            }

            handle.Release();
            released.Add(key);
        }

        foreach (string key in released)
        {
            assetCache.Remove(key);
        }

        foreach (SceneHandle scene in sceneCache.Values)
        {
            scene.Unload();
        }

        sceneCache.Clear();
    }

    /// <summary>Asks the default package to unload the asset at the location when nothing references it.</summary>
    public void UnloadUnusedAssets(string path)
    {
        FindDefaultPackage()?.UnloadIfUnused(path);
    }

    /// <summary>Asks the default package to unload every asset that nothing references.</summary>
    public void UnloadUnusedAssets()
    {
        FindDefaultPackage()?.UnloadAllUnused(10);
    }

    // Before start-up the package system may not even be initialised; both requests then do nothing.
    private static AssetPackage? FindDefaultPackage() =>
        PloxetsSystem.Initialized ? PloxetsSystem.FindPackage(DefaultPackage) : null;

    private static async Task AfterUnload(SceneUnloadOperation unload, Action? action)
    {
        if (!unload.IsDone)
        {
            await unload.Task;
        }

        action?.Invoke();
    }
}
