namespace Merovane;

/// <summary>The platform the player reports.</summary>
public enum AppPlatform
{
    /// <summary>A desktop player.</summary>
    DesktopPlayer = 0,
    /// <summary>The engine's editor.</summary>
    Editor = 1,
    /// <summary>An Android device.</summary>
    Android = 2,
    /// <summary>An iPhone.</summary>
    IPhone = 3,
    /// <summary>A web build.</summary>
    Web = 4,
}

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    /// <summary>No network.</summary>
    NotReachable = 0,
    /// <summary>Through the mobile carrier's data network.</summary>
    ViaCarrierData = 1,
    /// <summary>Through a local area network (Wi-Fi or cable).</summary>
    ViaLocalArea = 2,
}

/// <summary>Application services of the player.</summary>
public static class App
{
    /// <summary>Writable folder that survives restarts.</summary>
    public static string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "merovane-persist");

    /// <summary>The player's data folder (built-in resources, built-in package files).</summary>
    public static string DataPath { get; set; } = AppContext.BaseDirectory;

    /// <summary>The application's version text.</summary>
    public static string Version { get; set; } = "1.0";

    /// <summary>The platform the player reports.</summary>
    public static AppPlatform Platform { get; set; } = AppPlatform.DesktopPlayer;

    /// <summary>True when the player runs as the editor.</summary>
    public static bool IsEditor => Platform == AppPlatform.Editor;

    /// <summary>True in a web build.</summary>
    public static bool IsWebBuild => Platform == AppPlatform.Web;

    /// <summary>The network reachability the device reports.</summary>
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ViaLocalArea;

    /// <summary>Frames per second the window host paces to; -1 for the platform default.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Whether the application keeps running in the background.</summary>
    public static bool RunInBackground { get; set; }

    /// <summary>True once <see cref="Quit"/> has been called; the frame loop ends after the current frame.</summary>
    public static bool IsQuitting { get; private set; }

    /// <summary>Addresses handed to <see cref="OpenUrl"/>, in order.</summary>
    public static IReadOnlyList<string> OpenedUrls => _openedUrls;

    /// <summary>What opening an address does; the player sets it to the desktop's browser launcher.</summary>
    public static Action<string>? UrlOpener { get; set; }

    /// <summary>Raised once when the application is asked to quit.</summary>
    public static event Action? Quitting;

    /// <summary>Every log message on the main thread (message, stack trace, type).</summary>
    public static event LogCallback? LogMessageReceived
    {
        add => Log.MessageReceived += value;
        remove => Log.MessageReceived -= value;
    }

    private static readonly List<string> _openedUrls = new();

    /// <summary>Asks the application to quit after the current frame.</summary>
    public static void Quit()
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        Log.Info("Application.Quit");
        Quitting?.Invoke();
    }

    /// <summary>Opens an address in the system's browser.</summary>
    public static void OpenUrl(string url)
    {
        _openedUrls.Add(url);
        Log.Info("OpenURL: " + url);
        UrlOpener?.Invoke(url);
    }

    internal static void Reset()
    {
        IsQuitting = false;
        _openedUrls.Clear();
        Quitting = null;
        TargetFrameRate = -1;
        RunInBackground = false;
    }
}

/// <summary>Screen size and sleep behaviour.</summary>
public static class Screen
{
    /// <summary>The sleep timeout value that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>Width of the screen (window) in pixels.</summary>
    public static int Width => Engine.IsRunning ? Engine.Host.Width : 0;

    /// <summary>Height of the screen (window) in pixels.</summary>
    public static int Height => Engine.IsRunning ? Engine.Host.Height : 0;

    /// <summary>Seconds without input before the screen dims; <see cref="NeverSleep"/> keeps it on.</summary>
    public static int SleepTimeout { get; set; } = -2;
}

/// <summary>Rendering quality settings.</summary>
public static class Quality
{
    /// <summary>Level-of-detail bias.</summary>
    public static float LodBias { get; set; } = 1f;
}

/// <summary>The engine's own analytics switches.</summary>
public static class EngineAnalytics
{
    /// <summary>Whether the engine's analytics run.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Whether device statistics are collected.</summary>
    public static bool DeviceStatsEnabled { get; set; } = true;

    /// <summary>Whether analytics initialise at start-up.</summary>
    public static bool InitializeOnStartup { get; set; } = true;

    /// <summary>Whether user tracking is limited.</summary>
    public static bool LimitUserTracking { get; set; } = true;

    /// <summary>Whether the engine's performance reporting runs.</summary>
    public static bool PerformanceReportingEnabled { get; set; } = true;

    internal static void Reset()
    {
        Enabled = DeviceStatsEnabled = InitializeOnStartup = LimitUserTracking = PerformanceReportingEnabled = true;
    }
}
