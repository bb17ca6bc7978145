namespace Merovane;

/// <summary>Where a platform layer plugs its per-frame work into the frame loop.</summary>
public enum FramePhase
{
    /// <summary>Step 6: operations of the asset-package system, within its time slice.</summary>
    Operations = 0,
    /// <summary>Step 7, first part: input, layout and drawing of the retained UI (before the immediate-mode GUI).</summary>
    RetainedUi = 1,
    /// <summary>After the immediate-mode GUI and the destruction requests, before the frame is presented: overlays, screenshots.</summary>
    BeforePresent = 2,
}

/// <summary>How the engine starts.</summary>
public sealed class EngineOptions
{
    /// <summary>Run without a window.</summary>
    public bool Headless { get; set; } = true;

    /// <summary>Width of the window or headless surface.</summary>
    public int Width { get; set; } = 1387;

    /// <summary>Height of the window or headless surface.</summary>
    public int Height { get; set; } = 640;

    /// <summary>Title of the window.</summary>
    public string Title { get; set; } = "Player";

    /// <summary>The clock; by default a manual clock when headless, the wall clock in a window.</summary>
    public IClock? Clock { get; set; }

    /// <summary>Headless with a manual clock: seconds the clock moves at the start of each frame (0 leaves it to the test).</summary>
    public double FixedStep { get; set; } = 1.0 / 60;

    /// <summary>The player's data folder; null keeps <see cref="App.DataPath"/>.</summary>
    public string? DataPath { get; set; }

    /// <summary>The persistent data folder; null keeps <see cref="App.PersistentDataPath"/>.</summary>
    public string? PersistentDataPath { get; set; }

    /// <summary>The platform to report; null keeps <see cref="App.Platform"/>.</summary>
    public AppPlatform? Platform { get; set; }

    /// <summary>The network reachability to report; null keeps <see cref="App.InternetReachability"/>.</summary>
    public NetworkReachability? Reachability { get; set; }

    /// <summary>The application version; null keeps <see cref="App.Version"/>.</summary>
    public string? Version { get; set; }

    /// <summary>The colour the screen is cleared to each frame.</summary>
    public Color ClearColor { get; set; } = new(24, 26, 32);
}

/// <summary>The engine: one frame loop on the main thread, in a window or headless.</summary>
public static class Engine
{
    private static World? _world;
    private static IHost? _host;
    private static IClock? _clock;
    private static EngineOptions _options = new();
    private static double _lastNow;
    // Entries are objects, not value tuples: the list then runs on generic code the runtime ships compiled, which
    // spares the first frame its compilation.
    private static readonly List<FrameStep> Steps = new();

    /// <summary>True between <see cref="Start"/> and <see cref="Stop"/>.</summary>
    public static bool IsRunning => _world is not null;

    /// <summary>The running host.</summary>
    public static IHost Host => _host ?? throw NotRunning();

    /// <summary>The clock the frame loop reads.</summary>
    public static IClock Clock => _clock ?? throw NotRunning();

    /// <summary>The options the engine was started with.</summary>
    public static EngineOptions Options => _options;

    /// <summary>Raised after the engine has started, on the main thread.</summary>
    public static event Action? Started;

    /// <summary>Raised while the engine stops; platform layers reset their process-wide state here.</summary>
    public static event Action? Stopping;

    internal static World World => _world ?? throw NotRunning();

    /// <summary>Starts the engine on the calling thread, which becomes the main thread.</summary>
    public static void Start(EngineOptions options)
    {
        if (IsRunning)
        {
            throw new InvalidOperationException("The engine is already running.");
        }

        _options = options;
        if (options.DataPath is not null)
        {
            App.DataPath = options.DataPath;
        }

        if (options.PersistentDataPath is not null)
        {
            App.PersistentDataPath = options.PersistentDataPath;
        }

        if (options.Platform is not null)
        {
            App.Platform = options.Platform.Value;
        }

        if (options.Reachability is not null)
        {
            App.InternetReachability = options.Reachability.Value;
        }

        if (options.Version is not null)
        {
            App.Version = options.Version;
        }

        App.Reset();
        Time.Reset();
        Input.Reset();
        Prefs.Reset();
        BuiltIn.Reset();
        EngineAnalytics.Reset();
        Quality.LodBias = 1f;
        Screen.SleepTimeout = -2;
        Gui.Reset();
        // The host comes first: a window that cannot open leaves the engine stopped, not half started.
        IHost host = options.Headless ? new HeadlessHost(options.Width, options.Height) : new WindowHost(options.Width, options.Height, options.Title);
        MainThread.Bind();
        _clock = options.Clock ?? (options.Headless ? new ManualClock() : new RealClock());
        _lastNow = _clock.Now;
        _world = new World();
        _host = host;
        Started?.Invoke();
    }

    /// <summary>Stops the engine: destroys every object, lets the layers reset, closes the window.</summary>
    public static void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        try
        {
            Stopping?.Invoke();
        }
        finally
        {
            // Objects first, so their iterators stop with the finally blocks run; then whatever is left.
            _world!.DestroyAll();
            _world.Iterators.StopEverything();
            Steps.Clear();
            Log.ResetSubscribers();
            _host?.Dispose();
            _host = null;
            _world = null;
            _clock = null;
            MainThread.Unbind();
        }
    }

    /// <summary>Plugs a layer's per-frame work into the loop at the given phase (until the engine stops).</summary>
    public static void AddFrameStep(FramePhase phase, Action step) => Steps.Add(new FrameStep(phase, step));

    /// <summary>Removes a step added with <see cref="AddFrameStep"/>.</summary>
    public static void RemoveFrameStep(FramePhase phase, Action step)
    {
        int i = Steps.FindIndex(s => s.Phase == phase && Equals(s.Step, step));
        if (i >= 0)
        {
            Steps.RemoveAt(i);
        }
    }

    /// <summary>Requests destruction of an object at the end of the frame.</summary>
    internal static void RequestDestroy(EngineObject obj) => World.RequestDestroy(obj);

    /// <summary>Runs one frame.</summary>
    public static void RunFrame()
    {
        World world = World;
        IHost host = Host;

        // 1. clock and input
        if (_clock is ManualClock manual && _options.FixedStep > 0)
        {
            manual.Advance(_options.FixedStep);
        }

        double now = _clock!.Now;
        float dt = Time.FrameCount == 0 ? 0f : (float)(now - _lastNow);
        _lastNow = now;
        Time.FrameCount++;
        Time.DeltaTime = dt;
        Time.FrameTime += dt;
        Input.BeginFrame(host);

        // 2-4. first-frame steps, per-frame steps, iterators
        world.RunFirstFrameSteps();
        world.RunFrameSteps();
        world.Iterators.RunReady(Time.FrameCount);

        // 5. main-thread queue
        MainThread.Drain();

        // 6. operations of the layers
        RunSteps(FramePhase.Operations);

        // 7. retained UI, then the immediate-mode GUI
        host.BeginDraw();
        host.Renderer.Clear(_options.ClearColor);
        RunSteps(FramePhase.RetainedUi);
        Gui.BeginFrame();
        world.RunGuiSteps();
        Gui.EndFrame();

        // 8. destruction requests
        world.ProcessDestroyRequests();
        world.CompactIfNeeded();
        RunSteps(FramePhase.BeforePresent);

        // 9. present and pace
        host.EndDraw();
    }

    /// <summary>Runs n frames, or fewer when the application quits; returns how many ran.</summary>
    public static int RunFrames(int n)
    {
        int ran = 0;
        while (ran < n && !App.IsQuitting)
        {
            RunFrame();
            ran++;
        }

        return ran;
    }

    /// <summary>Runs frames until the condition holds (tested before each frame) or maxFrames have run; true when it held.</summary>
    public static bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            if (App.IsQuitting)
            {
                return condition();
            }

            RunFrame();
        }

        return condition();
    }

    /// <summary>Runs until the application quits, the window closes or the frame limit is reached.</summary>
    public static void Run(long? frameLimit = null)
    {
        long frames = 0;
        while (!App.IsQuitting && !Host.CloseRequested && (frameLimit is null || frames < frameLimit))
        {
            RunFrame();
            frames++;
        }
    }

    private static void RunSteps(FramePhase phase)
    {
        if (Steps.Count == 0)
        {
            return;
        }

        foreach (FrameStep s in Steps.ToArray())
        {
            if (s.Phase != phase)
            {
                continue;
            }

            try
            {
                s.Step();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private static InvalidOperationException NotRunning() => new("The engine is not running.");

    private sealed record FrameStep(FramePhase Phase, Action Step);
}
