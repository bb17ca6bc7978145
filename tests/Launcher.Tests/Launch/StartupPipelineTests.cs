using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Launcher.Foundation;
using Launcher.HotUpdate;
using Launcher.Launch;
using Launcher.Resources;
using Launcher.Tests.Resources;
using Merovane;
using TestSupport;
using Vellum;

namespace Launcher.Tests.Launch;

/// <summary>
/// Start-up as the player runs it: a boot scene whose boot object carries GameLanch with its saved fields, the
/// player's own built-in resources as the data folder, DevServer as the configuration server, and a built-in
/// package in the Offline mode that holds the sample game assembly and its entry prefab.
/// </summary>
public sealed class StartupPipelineTests : ServerRig
{
    private const string GameDll = "SampleEntry.dll";
    /// <summary>
    /// WriteAnswer(bool) replaces {server} and {update}; update takes a bare true or false, not a
    /// quoted text.
    /// </summary>
    private const string Answer = "{\"url\":\"{server}/remote\",\"update\":{update},\"state\":1}";

    // The lines of the pipeline and of the steps it calls directly; everything else in the log is filtered out.
    private static readonly string[] PipelineLinePrefixes =
    {
        "GameLanch", "StartUIUpdate", "Ploxets.Initialize()", "PloxetHotUpdate.Instance.", "SendPostRequest url:",
        "PloxetHotUpdate.hostServerIP:", "InitPackage", "远端最新版本号为", "GetStaticVersion", "UpdateManifest",
        "CheckAndDownload", "LoadAOTandStartGame", "Downloader.TotalDownloadCount", "EnterGame",
    };

    private static bool GameEntered => Entity.Find("GameApp") is not null;

    private LaunchRig StartRig(bool debugMode)
    {
        var rig = LaunchRig.Start(window: false);
        Repository.CopyPlayerResources(rig.Engine.DataPath);
        rig.PostWeb = Server.BaseUrl;
        // A version check that should not run in debug mode would reach the server and be counted there.
        Deployment.DebugServerAddress0 = Server.BaseUrl;
        Deployment.DebugServerAddress1 = Server.BaseUrl;
        Deployment.DebugServerAddressOther = Server.BaseUrl;
        AOTConst.debugMode = debugMode;
        AOTConst.hotdllName = GameDll;
        AOTConst.AOTMetaAssemblyNames.Clear();

        var files = new Dictionary<string, byte[]>
        {
            ["HotGroup/Code/" + GameDll] = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", GameDll)),
            ["HotGroup/Prefabs/GameApp.prefab"] = Prefab.Serialize(new EntityTemplate
            {
                Name = "Entry",
                Components = { new ComponentTemplate { Type = "SampleEntry.EntryComponent", Fields = new JsonObject { ["greeting"] = "hello" } } },
            }),
        };
        LauncherPackages.BuildHotGroup(rig.Engine, files);
        rig.Engine.Captured.Clear();
        return rig;
    }

    private void WriteAnswer(bool update)
    {
        WriteAnswer(Answer.Replace("{server}", Server.BaseUrl, StringComparison.Ordinal).Replace("{update}", update ? "true" : "false", StringComparison.Ordinal));
        // The text F becomes the last part of the asset host address: with updating on,
        // {server}/remote turns into {server}/remote/F.
        WriteAsset("remote/version.txt", "F");
    }

    /// <summary>Loads a boot scene through the scene file format, as the player does; the creation steps run before it returns.</summary>
    private static Entity LoadBoot(JsonObject fields, string objectName = "Boot", SceneLoadMode mode = SceneLoadMode.Alone)
    {
        var boot = new EntityTemplate
        {
            Name = objectName,
            Components = { new ComponentTemplate { Type = typeof(GameLanch).FullName!, Fields = fields } },
        };
        Scenes.Load(SceneAsset.Parse("Boot", SceneAsset.Serialize("Boot", new List<EntityTemplate> { boot })), mode);
        // Found by name, so a second boot object needs a name of its own.
        return Entity.Find(objectName)!;
    }

    private static JsonObject Fields(AssetPlayMode? playMode)
    {
        var fields = new JsonObject();
        // Without a value the key is left out and the component keeps its default. The number is
        // stored unchecked, which lets a row pass 7, outside the enumeration.
        if (playMode is { } mode)
        {
            fields["PlayMode"] = (int)mode;
        }

        return fields;
    }

    /// <summary>
    /// Keeps the log order. The measured time differs from run to run, so a line ending in "use
    /// 12ms" is compared as "use Nms".
    /// </summary>
    private static List<string> PipelineLines(LaunchRig rig) =>
        rig.Lines
            .Where(l => PipelineLinePrefixes.Any(p => l.StartsWith(p, StringComparison.Ordinal)))
            .Select(l => Regex.Replace(l, @"^Ploxets\.Initialize\(\) use \d+ms$", "Ploxets.Initialize() use Nms"))
            .ToList();

    [Fact]
    public void DebugMode_SkipsTheVersionCheck_RunsThePackageSteps_AndStartsTheGameWithoutAFinalLine()
    {
        using LaunchRig rig = StartRig(debugMode: true);
        // Whatever the package system's slice was before (the game code may change it), start-up sets its own.
        Ploxets.PloxetsSystem.TimeSliceMilliseconds = 7;

        Entity boot = LoadBoot(Fields(AssetPlayMode.Offline));
        rig.RunUntil(() => GameEntered);

        Assert.Equal(
            new[]
            {
                "GameLanch   awake",
                "GameLanch   Merovane.lodBias:1",
                "GameLanch 初始化游戏框架",
                "GameLanch   Start",
                "StartUIUpdate",
                "Ploxets.Initialize() use Nms",
                "PloxetHotUpdate.Instance.Init",
                "PloxetHotUpdate.Instance.InitPackage",
                "InitPackage Success!",
                "远端最新版本号为: 1.0.0",
                "UpdateManifest Success !",
                "EnterGame",
            },
            PipelineLines(rig));
        Assert.Equal(LogType.Info, rig.LevelOf("GameLanch   awake"));
        Assert.Equal(LogType.Info, rig.LevelOf("GameLanch   Start"));
        Assert.Equal(LogType.Info, rig.LevelOf("StartUIUpdate"));
        Assert.Equal(LogType.Error, rig.LevelOf("PloxetHotUpdate.Instance.Init"));
        Assert.Equal(LogType.Error, rig.LevelOf("PloxetHotUpdate.Instance.InitPackage"));
        Assert.Contains("SampleEntry created on Entry: hello", rig.Lines);
        Assert.Empty(Server.ConfigForms);
        Assert.False(GameLanch.isOpenUpdate);
        Assert.False(GameLanch.isIosCheck);
        Assert.Equal(Deployment.DefaultDevelopmentAssetRoot, PloxetHotUpdate.hostServerIP);
        Assert.Empty(rig.Engine.MessagesAt(LogType.Exception));

        // The boot object carries the overlays and then the resource manager and the code loader, all registered.
        Assert.Equal(
            new[] { typeof(GameLanch), typeof(show_fps), typeof(DebugManager), typeof(ResMgr), typeof(DllLoad) },
            boot.Components.Where(c => !c.IsDestroyed).Select(c => c.GetType()));
        Assert.Same(boot, ResMgr.Instance.Entity);
        Assert.Same(boot, DllLoad.Instance.Entity);
        Assert.Same(boot, GameLanch.Instance.Entity);

        Assert.Equal(60, App.TargetFrameRate);
        Assert.True(App.RunInBackground);
        Assert.Equal(2f, Quality.LodBias);
        Assert.False(EngineAnalytics.Enabled || EngineAnalytics.DeviceStatsEnabled || EngineAnalytics.InitializeOnStartup
            || EngineAnalytics.LimitUserTracking || EngineAnalytics.PerformanceReportingEnabled);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.Equal(30, Ploxets.PloxetsSystem.TimeSliceMilliseconds);

        Assert.False(UiConfig.UnderlineLinks);
        Assert.Equal("STZHONGS SDF", UiConfig.DefaultFont);
        Assert.NotNull(GameLanch.Instance.uiUpdatePkg);
        Assert.Equal(UIUpdate.desLoadAOT, LaunchRig.StatusText);
        Assert.Null(LaunchRig.DialogText);
    }

    /// <summary>
    /// Each row pairs a stored mode with the line expected just before EnterGame, null meaning that
    /// no such line is logged.
    /// </summary>
    public static TheoryData<AssetPlayMode?, string?> UpdatingOffRows() => new()
    {
        // stored play mode (null: nothing stored, so editor simulation), the final step's line
        { null, null },
        { AssetPlayMode.Offline, "LoadAOTandStartGame" },
        { AssetPlayMode.Host, "LoadAOTandStartGame" },
    };

    /// <summary>
    /// The server's update:false overrides whatever mode is stored: the package is opened Offline
    /// in all three rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(UpdatingOffRows))]
    public void UpdatingTurnedOff_ForcesTheOfflinePackage_AndStartsTheGame_LoggingTheFinalLineOnlyOutsideEditorSimulation(AssetPlayMode? stored, string? finalLine)
    {
        // Stored before LoadBoot, because the version check asks for it during start-up.
        WriteAnswer(update: false);
        using LaunchRig rig = StartRig(debugMode: false);

        LoadBoot(Fields(stored));
        rig.RunUntil(() => GameEntered);

        // Compared with debug mode, the framework line and the timing of Ploxets.Initialize are
        // absent, and the request and host address lines are added; the host address is empty
        // because updating is off.
        var expected = new List<string>
        {
            "GameLanch   awake",
            "GameLanch   Merovane.lodBias:1",
            "GameLanch   Start",
            "StartUIUpdate",
            "PloxetHotUpdate.Instance.Init",
            "PloxetHotUpdate.Instance.InitPackage",
            "SendPostRequest url:" + Server.BaseUrl + "/remote ip:  port:0 update:False state:1",
            "PloxetHotUpdate.hostServerIP:",
            "InitPackage Success!",
            "远端最新版本号为: 1.0.0",
            "UpdateManifest Success !",
        };
        if (finalLine is not null)
        {
            expected.Add(finalLine);
        }

        expected.Add("EnterGame");
        Assert.Equal(expected, PipelineLines(rig));
        if (finalLine is not null)
        {
            Assert.Equal(LogType.Info, rig.LevelOf(finalLine));
        }

        // The component keeps its stored mode and only the static one in PloxetHotUpdate changes:
        // a stored Host stays Host while the package runs Offline.
        Assert.Equal(stored ?? AssetPlayMode.EditorSimulate, GameLanch.Instance.PlayMode);
        Assert.Equal(AssetPlayMode.Offline, PloxetHotUpdate.PlayMode);
        Assert.False(GameLanch.isOpenUpdate);
        // One version check was posted, and version.txt was not requested although WriteAnswer had
        // created it.
        Assert.Single(Server.ConfigForms);
        Assert.Equal(0, Server.Stats.RequestsFor("remote/version.txt"));
        Assert.Null(LaunchRig.DialogText);
        Assert.Empty(rig.Engine.MessagesAt(LogType.Exception));
    }

    /// <summary>
    /// Updating on makes isOpenUpdate true and sends the game start through the download check;
    /// with the Offline mode nothing has to be fetched, so the count is 0.
    /// </summary>
    [Fact]
    public void UpdatingTurnedOn_WithTheOfflineBootMode_LogsCheckAndDownload_AndStartsTheGameThroughTheHotUpdate()
    {
        WriteAnswer(update: true);
        using LaunchRig rig = StartRig(debugMode: false);

        LoadBoot(Fields(AssetPlayMode.Offline));
        rig.RunUntil(() => GameEntered);

        // The host line joins the answered url and the text of version.txt, F. The version 1.0.0
        // logged later is that of the built-in package and is separate from it.
        Assert.Equal(
            new[]
            {
                "GameLanch   awake",
                "GameLanch   Merovane.lodBias:1",
                "GameLanch   Start",
                "StartUIUpdate",
                "PloxetHotUpdate.Instance.Init",
                "PloxetHotUpdate.Instance.InitPackage",
                "SendPostRequest url:" + Server.BaseUrl + "/remote ip:  port:0 update:True state:1",
                "PloxetHotUpdate.hostServerIP:" + Server.BaseUrl + "/remote/F",
                "InitPackage Success!",
                "远端最新版本号为: 1.0.0",
                "UpdateManifest Success !",
                "CheckAndDownload",
                "Downloader.TotalDownloadCount == 0",
                "EnterGame",
            },
            PipelineLines(rig));
        Assert.Equal(LogType.Info, rig.LevelOf("CheckAndDownload"));
        Assert.True(GameLanch.isOpenUpdate);
        Assert.Equal(AssetPlayMode.Offline, PloxetHotUpdate.PlayMode);
        Assert.Empty(rig.Engine.MessagesAt(LogType.Exception));
    }

    [Fact]
    public void SecondGameLanch_OnAnotherObject_SetsTheEngineSettingsAgain_AndItsObjectIsDestroyedWithEverythingItAdded()
    {
        using LaunchRig rig = StartRig(debugMode: true);
        Entity first = LoadBoot(Fields(AssetPlayMode.Offline));
        rig.RunUntil(() => GameEntered);
        // Values start-up would not choose, so the checks below show that the second awake set
        // them again: 30 to 60, 3 to 2 and 5 to NeverSleep.
        App.TargetFrameRate = 30;
        Quality.LodBias = 3f;
        Screen.SleepTimeout = 5;

        // Loaded inside a frame, as game code would load the boot scene again.
        Entity? second = null;
        Type[] secondComponents = [];
        MainThread.Post(() =>
        {
            second = LoadBoot(Fields(AssetPlayMode.Offline), "Boot again");
            // Taken at once, since the object is expected to be destroyed before the frames below
            // have ended.
            secondComponents = second.Components.Select(c => c.GetType()).ToArray();
        });
        // These frames run the posted load and leave time for the destruction to finish.
        Engine.RunFrames(5);

        Assert.NotNull(second);
        Assert.Equal(new[] { typeof(GameLanch), typeof(show_fps), typeof(DebugManager), typeof(ResMgr), typeof(DllLoad) }, secondComponents);
        Assert.True(second!.IsDestroyed);
        Assert.All(second.Components, c => Assert.True(c.IsDestroyed));
        // Survives although the scene was loaded with SceneLoadMode.Alone, the default of
        // LoadBoot.
        Assert.False(first.IsDestroyed);
        Assert.Same(first, GameLanch.Instance.Entity);
        Assert.Same(first, ResMgr.Instance.Entity);
        Assert.Same(first, DllLoad.Instance.Entity);

        Assert.Equal(60, App.TargetFrameRate);
        Assert.Equal(2f, Quality.LodBias);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        // The old bias is logged before it is replaced, so 3 appears here.
        Assert.Contains("GameLanch   Merovane.lodBias:3", rig.Lines);
        Assert.Equal(2, rig.Lines.Count(l => l == "GameLanch   awake"));
        Assert.Equal(2, rig.Lines.Count(l => l == "GameLanch 初始化游戏框架"));
        // The second launcher gets as far as awake but not to its first-frame steps, so these
        // lines stay at one.
        Assert.Equal(1, rig.Lines.Count(l => l == "GameLanch   Start"));
        Assert.Equal(1, rig.Lines.Count(l => l == "StartUIUpdate"));
        Assert.Empty(rig.Engine.MessagesAt(LogType.Exception));
    }

    /// <summary>
    /// With debug mode on, loading has already added the overlays and both calls must add nothing;
    /// with it off the first call adds them and the second must not.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShowDebug_CalledTwice_AddsTheOverlaysAtMostOnce(bool debugModeAtStart)
    {
        using LaunchRig rig = StartRig(debugModeAtStart);
        Entity boot = LoadBoot(Fields(AssetPlayMode.Offline));
        GameLanch launcher = boot.GetComponent<GameLanch>()!;

        launcher.ShowDebug();
        launcher.ShowDebug();

        Assert.True(AOTConst.debugMode);
        Assert.Single(boot.GetComponents<show_fps>());
        Assert.Single(boot.GetComponents<DebugManager>());
    }

    /// <summary>
    /// Width and height fall back separately: 1920 alone gives 1920 by 640.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1387, 640)]
    [InlineData(1000, 500, 1000, 500)]
    [InlineData(1920, null, 1920, 640)]
    public void DesignSize_IsTheOneStoredOnTheBootObject_Else1387By640(int? width, int? height, int expectedWidth, int expectedHeight)
    {
        using LaunchRig rig = StartRig(debugMode: true);
        JsonObject fields = Fields(AssetPlayMode.Offline);
        if (width is not null)
        {
            fields["defaultWidth"] = width;
        }

        if (height is not null)
        {
            fields["defaultHeight"] = height;
        }

        GameLanch launcher = LoadBoot(fields).GetComponent<GameLanch>()!;
        Assert.Equal((expectedWidth, expectedHeight), (launcher.defaultWidth, launcher.defaultHeight));

        // The launcher's fields are filled by loading, but UiRoot's resolution is checked only
        // after a frame has run.
        Engine.RunFrame();

        Assert.Equal((expectedWidth, expectedHeight), UiRoot.DesignResolution);
    }

    public static TheoryData<string, bool, AssetPlayMode?, string?, string> FaultRows() => new()
    {
        // name, debug mode, stored play mode, gray file, the exception type that ends start-up
        { "editor simulation with updating on", false, null, null, "System.InvalidOperationException: The simulated build runs only in the editor." },
        { "gray version that is not an integer", false, AssetPlayMode.Offline, "abc", "System.FormatException" },
        { "play mode outside the enumeration", true, (AssetPlayMode)7, null, "System.ArgumentOutOfRangeException" },
    };

    [Theory]
    [MemberData(nameof(FaultRows))]
    public void FaultInAStep_IsOneExceptionEntry_AndNothingAfterItRuns(string name, bool debugMode, AssetPlayMode? stored, string? gray, string exceptionType)
    {
        Assert.NotNull(name);
        WriteAnswer(update: true);
        using LaunchRig rig = StartRig(debugMode);
        if (gray is not null)
        {
            Directory.CreateDirectory(rig.Engine.PersistentDataPath);
            File.WriteAllText(Path.Combine(rig.Engine.PersistentDataPath, "gray.txt"), gray);
        }

        LoadBoot(Fields(stored));
        rig.RunUntil(() => rig.Engine.MessagesAt(LogType.Exception).Count > 0);
        Engine.RunFrames(60);

        string entry = Assert.Single(rig.Engine.MessagesAt(LogType.Exception));
        Assert.StartsWith(exceptionType, entry);
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("InitPackage", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("远端最新版本号为", StringComparison.Ordinal) || l.StartsWith("GetStaticVersion", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("UpdateManifest", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Lines, l => l is "CheckAndDownload" or "LoadAOTandStartGame" or "EnterGame");
        Assert.NotEqual("STZHONGS SDF", UiConfig.DefaultFont);
        Assert.False(GameEntered);
        Assert.Null(LaunchRig.DialogText);

        // The window stays at the first status: 20 on the bar, the bar and its text hidden, and no total yet, so
        // that the total a download brings later is the one the window shows.
        Assert.Equal(UIUpdate.desInit, LaunchRig.StatusText);
        UiComponent pane = UIUpdate.Instance.ContentPane!;
        UiProgressBar bar = pane.GetChild("progress")!.AsProgressBar!;
        UiTextField progress = pane.GetChild("txtProgress")!.AsTextField!;
        Assert.Equal((20.0, false, "20/%", false), (bar.Value, bar.Visible, progress.Text, progress.Visible));
        UIUpdate.Instance.SetProgress(UIUpdate.ProgressLoadingType.Size, UIUpdate.desUpdate, 1_048_576, 2_097_152, false);
        Assert.Equal("1.00/2M", progress.Text);
    }
}
