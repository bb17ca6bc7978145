using System.Diagnostics;
using Launcher.Foundation;
using Launcher.HotUpdate;
using Launcher.Resources;
using Merovane;
using Pelnex;
using Ploxets;
using Vellum;

namespace Launcher.Launch;

/// <summary>
/// The launcher's entry component on the boot object: fixes the engine settings, adds the long-lived components
/// and runs the start-up pipeline from the update window to the hand-over to the code loader.
/// </summary>
public partial class GameLanch : TarvoSingleton<GameLanch>
{
    /// <summary>Review mode: the update window hides its progress bar and progress text.</summary>
    public static bool isIosCheck = false;

    /// <summary>Updating is on: the pipeline runs the hot update before the game starts.</summary>
    public static bool isOpenUpdate = false;

    // One shared completion action, created on first use: it reads DllLoad.Instance when it runs, not when it is made.
    private static Action? s_startGame;

    // The statics of every part of this class go back to their defaults when the engine stops, so that an engine
    // started later in the same process starts from them.
    static GameLanch() => Engine.Stopping += ResetState;

    /// <summary>The play mode of the asset package; saved with the boot object.</summary>
    public AssetPlayMode PlayMode = AssetPlayMode.EditorSimulate;

    /// <summary>The update window's UI package, kept for the game code.</summary>
    [NotSaved]
    public UiLibrary? uiUpdatePkg;

    /// <summary>UI design width; saved with the boot object.</summary>
    public int defaultWidth;

    /// <summary>UI design height; saved with the boot object.</summary>
    public int defaultHeight;

    /// <summary>Sets the design size to 1387 by 640.</summary>
    public GameLanch()
    {
        defaultWidth = 1387;
        defaultHeight = 640;
    }

    private static void ResetState()
    {
        isIosCheck = false;
        isOpenUpdate = false;
        s_startGame = null;
        jo = null;
        assetHandle = null;
    }

    /// <summary>The creation step: engine settings and the boot object's other components.</summary>
    public override void OnCreate()
    {
        base.OnCreate();
        Log.Info("GameLanch   awake");
        App.TargetFrameRate = 60;
        App.RunInBackground = true;
        Log.Info($"GameLanch   Merovane.lodBias:{Quality.LodBias}");
        Quality.LodBias = 2.0f;
        EngineAnalytics.Enabled = false;
        EngineAnalytics.DeviceStatsEnabled = false;
        EngineAnalytics.InitializeOnStartup = false;
        EngineAnalytics.LimitUserTracking = false;
        EngineAnalytics.PerformanceReportingEnabled = false;
        if (AOTConst.debugMode)
        {
            Entity.AddComponent<show_fps>();
            Entity.AddComponent<DebugManager>();
        }

        Entity.AddComponent<ResMgr>();
        Entity.AddComponent<DllLoad>();
        Screen.SleepTimeout = Screen.NeverSleep;
        HookFontLookup();
        D.Log("GameLanch 初始化游戏框架");
    }

    /// <summary>Before the first frame: starts the start-up pipeline without awaiting it.</summary>
    protected override void OnFirstFrame()
    {
        Log.Info("GameLanch   Start");
        GameStart().Forget();
    }

    /// <summary>Switches debug mode on at run time and adds the debug overlays once.</summary>
    public void ShowDebug()
    {
        if (AOTConst.debugMode)
        {
            return;
        }

        AOTConst.debugMode = true;
        Entity.AddComponent<show_fps>();
        Entity.AddComponent<DebugManager>();
    }

    private async Task GameStart()
    {
        var watch = Stopwatch.StartNew();
        UiRoot.SetDesignResolution(defaultWidth, defaultHeight, ScreenMatchMode.MatchWidthOrHeight);
        Log.Info("StartUIUpdate");
        uiUpdatePkg = UiLibrary.AddPackage("UIUpdate/UIUpdate");
        _ = UIUpdate.Instance;
        UiConfig.UnderlineLinks = false;
        UIUpdate.Instance.SetProgress(UIUpdate.ProgressLoadingType.Simple, UIUpdate.desInit, 20, 0, false);

        PloxetsSystem.Initialize();
        PloxetsSystem.TimeSliceMilliseconds = 30;
        AssetPackage package = PloxetsSystem.FindPackage("DefaultPackage") ?? PloxetsSystem.CreatePackage("DefaultPackage");
        PloxetsSystem.SetDefaultPackage(package);
        D.Log($"Ploxets.Initialize() use {watch.ElapsedMilliseconds}ms");

        Log.Error("PloxetHotUpdate.Instance.Init");
        PloxetHotUpdate.Instance.Init(PlayMode);
        Log.Error("PloxetHotUpdate.Instance.InitPackage");
        if (!AOTConst.debugMode)
        {
            await SendPostRequest();
        }

        await PloxetHotUpdate.Instance.InitPackage();
        await PloxetHotUpdate.Instance.GetStaticVersion();
        await PloxetHotUpdate.Instance.UpdateManifest();
        InitUI();

        if (PlayMode == AssetPlayMode.EditorSimulate || AOTConst.debugMode)
        {
            DllLoad.Instance.LoadAOTandStartGame();
        }
        else if (isOpenUpdate)
        {
            Log.Info("CheckAndDownload");
            await CheckAndDownload();
        }
        else
        {
            Log.Info("LoadAOTandStartGame");
            DllLoad.Instance.LoadAOTandStartGame();
        }
    }

    private async Task CheckAndDownload()
    {
        PloxetHotUpdate hotUpdate = PloxetHotUpdate.Instance;
        s_startGame ??= () => DllLoad.Instance.LoadAOTandStartGame();
        await hotUpdate.GameHotUpdate(s_startGame);
    }
}
