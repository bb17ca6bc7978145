using System.Collections;
using CodeLoader;
using Launcher.Foundation;
using Launcher.Launch;
using Launcher.Resources;
using Merovane;
using Ploxets;

namespace Launcher.HotUpdate;

/// <summary>
/// The last stage of start-up: loads the bytes of the game assembly and of the supplementary-metadata assemblies
/// from the asset package, hands the metadata over, loads the game assembly and instantiates the entry object.
/// Keeps every assembly's bytes and the entry object's handle for the life of the process.
/// </summary>
public class DllLoad : TarvoSingleton<DllLoad>
{
    private readonly Dictionary<string, byte[]> s_assetDatas = new();
    private AssetHandle? goHandle;

    /// <summary>Runs the base creation step and nothing more.</summary>
    public override void OnCreate()
    {
        base.OnCreate();
    }

    /// <summary>Starts loading the assemblies on this component; the game starts once the last one has loaded.</summary>
    public void LoadAOTandStartGame()
    {
        StartIterator(LoadDllAssets(StartGame));
    }

    /// <summary>The bytes loaded under an assembly file name; a name never loaded fails with a key-not-found error.</summary>
    public byte[] GetAssetData(string dllName)
    {
        return s_assetDatas[dllName];
    }

    /// <summary>Loads, instantiates and names the game's entry object, then lets the resource manager drop that location.</summary>
    public void EnterGame()
    {
        string path = GetDllPath(AOTConst.startGo);
        goHandle = PloxetsSystem.DefaultPackage?.Load<EngineObject>(path);
        D.LogError(goHandle?.Asset == null ? "goHandle.AssetObject==null" : "goHandle.AssetObject   OK");
        D.LogError("EnterGame");
        Entity? startPrefab = goHandle?.Instantiate();
        D.LogError(startPrefab == null ? "startPrefab null" : "startPrefab  ok");
        if (startPrefab == null)
        {
            // Nothing to hand over to: the failure ends the loading iterator, and start-up stops here.
            throw new NullReferenceException("The entry object " + path + " could not be instantiated.");
        }

        startPrefab.Name = "GameApp";
        // Only what the resource manager itself holds under this location goes; goHandle stays held.
        ResMgr.Instance.UnloadAssetHandle(GetDllPath(AOTConst.startGo));
    }

    private IEnumerator LoadDllAssets(Action onDownloadComplete)
    {
        UIUpdate.Instance.SetProgress(UIUpdate.ProgressLoadingType.Simple, UIUpdate.desLoadAOT, 0, 0, true);
        var assets = new List<string> { AOTConst.hotdllName };
        assets.AddRange(AOTConst.AOTMetaAssemblyNames);

        // The enumeration's own finally (and the iterator's) runs after the last name, when a step fails,
        // and when the iterator is disposed while it waits for a load.
        foreach (string asset in assets)
        {
            string dllPath = GetDllPath(asset);
            AssetHandle? handle = PloxetsSystem.DefaultPackage?.LoadAsync<BytesAsset>(dllPath, 0);
            yield return handle;

            if (handle?.Asset is not BytesAsset bytes)
            {
                // The failed handle is left as it is: nothing in start-up retries the location.
                throw new NullReferenceException("No byte asset at " + dllPath + ".");
            }

            byte[] assetData = bytes.Bytes;
            handle.Release();
            D.LogError($"dll:{asset}  size:{assetData.Length}");
            s_assetDatas[asset] = assetData;
        }

        onDownloadComplete();
    }

    private static string GetDllPath(string asset)
    {
        string path = LocationOf(asset);
        D.LogError("GetDllPath:" + path);
        return path;
    }

    /// <summary>The asset locations that start-up itself loads: the assemblies, the game's first, then the entry object.</summary>
    internal static IEnumerable<string> StartupLocations() =>
        new[] { AOTConst.hotdllName }.Concat(AOTConst.AOTMetaAssemblyNames).Append(AOTConst.startGo).Select(LocationOf);

    private static string LocationOf(string asset) => string.Format("{0}_", GroupName.HotGroup) + asset;

    private void StartGame()
    {
        // All metadata first, then the game assembly, then the entry object.
        LoadMetadataForAOTAssemblies();
        HotAssemblies.Load(GetAssetData(AOTConst.hotdllName));
        EnterGame();
    }

    private void LoadMetadataForAOTAssemblies()
    {
        foreach (string aotDllName in AOTConst.AOTMetaAssemblyNames)
        {
            byte[] dllBytes = GetAssetData(aotDllName);
            // The result is only reported: a refused image does not stop the game from starting.
            MetadataResult err = MetadataImages.Load(dllBytes, MetadataMode.Superset);
            D.Log($"LoadMetadataForAOTAssemblies:{aotDllName}. ret:{err}");
        }
    }
}
