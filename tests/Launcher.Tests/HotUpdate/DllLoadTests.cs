using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using CodeLoader;
using Launcher.Foundation;
using Launcher.HotUpdate;
using Launcher.Launch;
using Launcher.Resources;
using Launcher.Tests.Launch;
using Launcher.Tests.Resources;
using Merovane;
using Ploxets;
using TestSupport;

namespace Launcher.Tests.HotUpdate;

/// <summary>
/// Start-up's last stage against a real package: the sample game assembly (built beside the tests, never
/// referenced) and the run time's own metadata assemblies as byte assets, and entry prefabs naming the sample
/// game's component type, which only the loaded bytes can supply.
/// </summary>
public sealed class DllLoadTests : IDisposable
{
    private const string GameDll = "SampleEntry.dll";
    /// <summary>
    /// The order matters: the first test expects the loads and the metadata lines in this sequence,
    /// which has to match the default AOTConst.AOTMetaAssemblyNames. The first three come from the
    /// runtime folder, the last from an assembly the tests reference.
    /// </summary>
    private static readonly string[] MetadataNames = { "mscorlib.dll", "System.dll", "System.Core.dll", "Pelnex.dll" };

    private readonly EngineRig _engine;
    private readonly Dictionary<string, byte[]> _files = new();

    public DllLoadTests()
    {
        (_engine, _) = WindowRig.OpenWindow();
        AOTConst.hotdllName = GameDll;
        MetadataImages.Reset();

        // A build of its own for every test, so that each start-up loads the game assembly afresh.
        _files["HotGroup/Code/" + GameDll] = ImagePatch.WithNewModuleVersionId(ImagePatch.SampleEntry());
        string runtime = RuntimeEnvironment.GetRuntimeDirectory();
        foreach (string name in MetadataNames.Take(3))
        {
            _files["HotGroup/Code/" + name] = File.ReadAllBytes(Path.Combine(runtime, name));
        }

        _files["HotGroup/Code/Pelnex.dll"] = File.ReadAllBytes(typeof(Pelnex.PelnexTask).Assembly.Location);
        _files["HotGroup/Prefabs/GameApp.prefab"] = EntryPrefab("Entry", "hello");
        _files["HotGroup/Prefabs/OtherEntry.prefab"] = EntryPrefab("Other", "other");

        LauncherPackages.BuildHotGroup(_engine, _files);
        LauncherPackages.OpenOffline(_engine);
    }

    public void Dispose()
    {
        MetadataImages.Reset();
        _engine.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Five_loads_in_order_then_the_metadata_the_game_assembly_and_the_entry_object(bool debugMode)
    {
        AOTConst.debugMode = debugMode;
        // What the run time has been handed when the game assembly comes to be loaded.
        string[]? metadataWhenGameLoaded = null;
        void OnLoad(object? sender, AssemblyLoadEventArgs e)
        {
            if (e.LoadedAssembly.GetName().Name == Path.GetFileNameWithoutExtension(GameDll))
            {
                metadataWhenGameLoaded ??= MetadataImages.Registered.Select(i => i.AssemblyName).Order(StringComparer.Ordinal).ToArray();
            }
        }

        AppDomain.CurrentDomain.AssemblyLoad += OnLoad;
        try
        {
            DllLoad.Instance.LoadAOTandStartGame();
            Assert.Equal(UIUpdate.desLoadAOT, LaunchRig.StatusText);
            Assert.Null(EntryEntity());
            RunUntilEntered();
        }
        finally
        {
            AppDomain.CurrentDomain.AssemblyLoad -= OnLoad;
        }

        Assert.Equal(new[] { "Pelnex", "System", "System.Core", "mscorlib" }, metadataWhenGameLoaded);

        var expected = new List<(LogType, string)>();
        foreach (string name in new[] { GameDll }.Concat(MetadataNames))
        {
            expected.Add((LogType.Error, "GetDllPath:HotGroup_" + name));
            expected.Add((LogType.Error, $"dll:{name}  size:{_files["HotGroup/Code/" + name].Length}"));
        }

        if (debugMode)
        {
            expected.AddRange(MetadataNames.Select(n => (LogType.Info, $"LoadMetadataForAOTAssemblies:{n}. ret:OK")));
        }

        expected.Add((LogType.Error, "GetDllPath:HotGroup_GameApp"));
        expected.Add((LogType.Error, "goHandle.AssetObject   OK"));
        expected.Add((LogType.Error, "EnterGame"));
        expected.Add((LogType.Error, "startPrefab  ok"));
        expected.Add((LogType.Error, "GetDllPath:HotGroup_GameApp"));
        Assert.Equal(expected, DllLoadLines());

        foreach (string name in new[] { GameDll }.Concat(MetadataNames))
        {
            Assert.Equal(_files["HotGroup/Code/" + name], DllLoad.Instance.GetAssetData(name));
        }

        Assert.Equal(new[] { "Pelnex", "System", "System.Core", "mscorlib" }, MetadataImages.Registered.Select(i => i.AssemblyName).Order(StringComparer.Ordinal));
        Assert.Equal("GameApp", EntryEntity()!.Name);
        Assert.Contains("SampleEntry created on Entry: hello", _engine.Captured.Messages);
        Assert.Equal(UIUpdate.desLoadAOT, LaunchRig.StatusText);

        // Each assembly's handle was released once its bytes were taken: unloading what nothing references leaves
        // only the entry object, whose handle the loader keeps.
        AssetPackage package = PloxetsSystem.DefaultPackage!;
        Assert.Equal(6, package.LoadedAssetCount);
        UnloadUnusedOperation unload = package.UnloadAllUnused(10);
        _engine.RunUntil(() => unload.IsDone, 10, "the unused assets to be unloaded");
        Assert.Equal(1, package.LoadedAssetCount);
        Assert.NotNull(EntryEntity());
    }

    [Fact]
    public void The_loads_run_one_at_a_time_across_frames()
    {
        DllLoad.Instance.LoadAOTandStartGame();

        Assert.Equal(new[] { "GetDllPath:HotGroup_" + GameDll }, DllLoadLines().Select(l => l.Message));
        // The third line is the path of the second load. It may appear only after the path and
        // size lines of the first, which shows that the loads do not start together.
        Engine.RunUntil(() => DllLoadLines().Count >= 3, 60);
        Assert.Equal("GetDllPath:HotGroup_mscorlib.dll", DllLoadLines()[2].Message);
        Assert.Null(EntryEntity());
    }

    [Fact]
    public void An_empty_metadata_list_loads_only_the_game_assembly_and_still_enters_the_game()
    {
        // Debug mode is on so that a metadata registration would leave a line; the list below has
        // none.
        AOTConst.debugMode = true;
        AOTConst.AOTMetaAssemblyNames.Clear();

        DllLoad.Instance.LoadAOTandStartGame();
        RunUntilEntered();

        Assert.Equal(
            new[]
            {
                "GetDllPath:HotGroup_" + GameDll,
                $"dll:{GameDll}  size:{_files["HotGroup/Code/" + GameDll].Length}",
                "GetDllPath:HotGroup_GameApp", "goHandle.AssetObject   OK", "EnterGame", "startPrefab  ok", "GetDllPath:HotGroup_GameApp",
            },
            DllLoadLines().Select(l => l.Message));
        Assert.Empty(MetadataImages.Registered);
        Assert.Equal("GameApp", EntryEntity()!.Name);
    }

    /// <summary>
    /// The list is worked through as it stands, without removing duplicates. Two loads and two OK
    /// results still leave one registered image and one set of bytes under the name.
    /// </summary>
    [Fact]
    public void A_name_listed_twice_loads_twice_and_goes_to_the_metadata_load_twice()
    {
        AOTConst.debugMode = true;
        AOTConst.AOTMetaAssemblyNames.Clear();
        AOTConst.AOTMetaAssemblyNames.AddRange(new[] { "System.dll", "System.dll" });

        DllLoad.Instance.LoadAOTandStartGame();
        RunUntilEntered();

        string[] lines = DllLoadLines().Select(l => l.Message).ToArray();
        Assert.Equal(2, lines.Count(l => l == "GetDllPath:HotGroup_System.dll"));
        Assert.Equal(2, lines.Count(l => l.StartsWith("dll:System.dll  size:", StringComparison.Ordinal)));
        Assert.Equal(new[] { "LoadMetadataForAOTAssemblies:System.dll. ret:OK", "LoadMetadataForAOTAssemblies:System.dll. ret:OK" }, lines.Where(l => l.StartsWith("LoadMetadata", StringComparison.Ordinal)));
        Assert.Single(MetadataImages.Registered);
        Assert.Equal(_files["HotGroup/Code/System.dll"], DllLoad.Instance.GetAssetData("System.dll"));
        Assert.NotNull(EntryEntity());
    }

    /// <summary>
    /// The failing name stands between two good ones. The game assembly before it stays readable,
    /// its own path line has no size line after it, and System.dll after it is never asked for.
    /// </summary>
    [Fact]
    public void A_missing_second_byte_asset_ends_the_loading_and_nothing_further_happens()
    {
        AOTConst.debugMode = true;
        AOTConst.AOTMetaAssemblyNames.Clear();
        AOTConst.AOTMetaAssemblyNames.AddRange(new[] { "absent.dll", "System.dll" });

        DllLoad.Instance.LoadAOTandStartGame();
        _engine.RunUntil(() => _engine.MessagesAt(LogType.Exception).Count > 0, 60, "the loading to fail");
        // Extra frames after the exception give a loader that carried on regardless the time to
        // show itself.
        Merovane.Engine.RunFrames(30);

        Assert.Equal(
            new[]
            {
                "GetDllPath:HotGroup_" + GameDll,
                $"dll:{GameDll}  size:{_files["HotGroup/Code/" + GameDll].Length}",
                "GetDllPath:HotGroup_absent.dll",
            },
            DllLoadLines().Select(l => l.Message));
        Assert.Single(_engine.MessagesAt(LogType.Exception));
        Assert.Equal(_files["HotGroup/Code/" + GameDll], DllLoad.Instance.GetAssetData(GameDll));
        Assert.Throws<KeyNotFoundException>(() => DllLoad.Instance.GetAssetData("System.dll"));
        Assert.Empty(MetadataImages.Registered);
        Assert.Null(EntryEntity());
        Assert.Equal(UIUpdate.desLoadAOT, LaunchRig.StatusText);
    }

    /// <summary>
    /// startGo chooses the prefab, but the entity's final name is fixed. The component's message
    /// still carries the prefab's own name, "Other", while the entity is found as "GameApp".
    /// </summary>
    [Fact]
    public void Another_entry_name_loads_that_object_and_still_names_it_GameApp()
    {
        AOTConst.startGo = "OtherEntry";

        DllLoad.Instance.LoadAOTandStartGame();
        RunUntilEntered();

        string[] lines = DllLoadLines().Select(l => l.Message).ToArray();
        Assert.Equal(2, lines.Count(l => l == "GetDllPath:HotGroup_OtherEntry"));
        Assert.DoesNotContain("GetDllPath:HotGroup_GameApp", lines);
        Assert.Equal("GameApp", EntryEntity()!.Name);
        Assert.Contains("SampleEntry created on Other: other", _engine.Captured.Messages);
    }

    [Fact]
    public void A_missing_entry_object_is_logged_and_ends_start_up_before_the_resource_manager_is_asked()
    {
        AOTConst.startGo = "NoEntry";

        DllLoad.Instance.LoadAOTandStartGame();
        // RunUntilEntered cannot be used here: the entry location is logged once, not twice, so
        // the wait would never be met.
        _engine.RunUntil(() => _engine.MessagesAt(LogType.Exception).Count > 0, 60, "entering to fail");

        Assert.Equal(
            new[] { "GetDllPath:HotGroup_NoEntry", "goHandle.AssetObject==null", "EnterGame", "startPrefab null" },
            DllLoadLines().Select(l => l.Message).SkipWhile(l => l != "GetDllPath:HotGroup_NoEntry"));
        Assert.Null(EntryEntity());
    }

    [Fact]
    public void Entering_releases_what_the_resource_manager_holds_under_the_entry_location_but_keeps_its_own_handle()
    {
        // Loading the prefab through the resource manager first puts a handle in its cache, which
        // gives entering something to release.
        Prefab? viaResMgr = ResMgr.Instance.LoadAssetSync<Prefab>("HotGroup_GameApp");
        Assert.NotNull(viaResMgr);
        AssetHandle resMgrHandle = ResMgr.Instance.assetCache["HotGroup_GameApp"];

        DllLoad.Instance.LoadAOTandStartGame();
        RunUntilEntered();

        Assert.False(ResMgr.Instance.assetCache.ContainsKey("HotGroup_GameApp"));
        Assert.False(resMgrHandle.IsValid);
        // The loader's handle is private and is reached by its field name, so renaming goHandle
        // breaks this test at run time, not at compile time.
        var goHandle = (AssetHandle)typeof(DllLoad).GetField("goHandle", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(DllLoad.Instance)!;
        Assert.True(goHandle.IsValid);
        // Both handles led to one prefab instance, and it is still reachable after the resource
        // manager's handle was released.
        Assert.Same(viaResMgr, goHandle.Asset);
    }

    [Fact]
    public void GetAssetData_answers_the_stored_bytes_and_fails_for_a_name_never_loaded()
    {
        DllLoad.Instance.LoadAOTandStartGame();
        RunUntilEntered();

        Assert.Equal(_files["HotGroup/Code/" + GameDll], DllLoad.Instance.GetAssetData(GameDll));
        Assert.Throws<KeyNotFoundException>(() => DllLoad.Instance.GetAssetData("Assembly-Unknown.dll"));
    }

    /// <summary>
    /// The component type is given as text because the tests have no reference to the sample
    /// assembly.
    /// </summary>
    private static byte[] EntryPrefab(string name, string greeting) => Prefab.Serialize(new EntityTemplate
    {
        Name = name,
        Components = { new ComponentTemplate { Type = "SampleEntry.EntryComponent", Fields = new JsonObject { ["greeting"] = greeting } } },
    });

    private static Type? EntryComponentType() => TypeResolver.Resolve("SampleEntry.EntryComponent");

    /// <summary>
    /// Null covers two cases: the component type is not known yet, or it is known but no object
    /// carries it. The check on the type comes first because the search needs a real type.
    /// </summary>
    private static Entity? EntryEntity()
    {
        Type? type = EntryComponentType();
        return type is null ? null : EngineObject.FindObjectOfType(type)?.Entity;
    }

    /// <summary>
    /// Entering is recognised by the second path line for startGo: the first is written when the
    /// prefab is loaded, the second at the end of entering. Set startGo before calling this, since
    /// the text waited for is built from it.
    /// </summary>
    private void RunUntilEntered() =>
        _engine.RunUntil(() => DllLoadLines().Count(l => l.Message.StartsWith("GetDllPath:HotGroup_" + AOTConst.startGo, StringComparison.Ordinal)) == 2, 120, "the game to be entered");

    /// <summary>
    /// Keeps the engine's order and drops messages with other openings. A new kind of loader
    /// message stays invisible to these tests until its prefix is added.
    /// </summary>
    private List<(LogType Type, string Message)> DllLoadLines()
    {
        string[] prefixes = { "GetDllPath:", "dll:", "LoadMetadataForAOTAssemblies:", "goHandle.", "EnterGame", "startPrefab" };
        return _engine.Captured.Entries
            .Where(e => prefixes.Any(p => e.Message.StartsWith(p, StringComparison.Ordinal)))
            .Select(e => (e.Type, e.Message))
            .ToList();
    }
}
