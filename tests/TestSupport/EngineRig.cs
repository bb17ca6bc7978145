using System.Diagnostics;
using Merovane;

namespace TestSupport;

/// <summary>
/// Starts a headless engine for one test with fresh temporary data and persistent folders and a log capture,
/// and stops it when disposed: as the engine stops, it and every layer above it (the launcher included) put their
/// process-wide state back to the defaults, so the next test's engine starts from them.
/// Test classes that use it belong to the non-parallel "Engine" collection of their assembly.
/// </summary>
public sealed class EngineRig : IDisposable
{
    private EngineRig(string root, EngineOptions options)
    {
        Root = root;
        Options = options;
        Log.AddSink(Captured);
        Engine.Start(options);
    }

    /// <summary>A temporary folder owned by this test.</summary>
    public string Root { get; }

    /// <summary>The options the engine runs with.</summary>
    public EngineOptions Options { get; }

    /// <summary>Every log message since the start.</summary>
    public MemoryLogSink Captured { get; } = new();

    /// <summary>The player's data folder of this test.</summary>
    public string DataPath => Options.DataPath!;

    /// <summary>The persistent data folder of this test.</summary>
    public string PersistentDataPath => Options.PersistentDataPath!;

    /// <summary>The headless host's recorder of draw commands.</summary>
    public RecordingRenderer Recorder => ((HeadlessHost)Engine.Host).Recorder;

    /// <summary>The manual clock, when the engine runs on one.</summary>
    public ManualClock? Clock => Engine.Clock as ManualClock;

    /// <summary>Starts a headless engine; configure lets the test change the options first.</summary>
    public static EngineRig Start(Action<EngineOptions>? configure = null, string? dataPath = null)
    {
        string root = Path.Combine(Path.GetTempPath(), "launcher-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var options = new EngineOptions
        {
            Headless = true,
            DataPath = dataPath ?? Path.Combine(root, "data"),
            PersistentDataPath = Path.Combine(root, "persist"),
            Platform = AppPlatform.DesktopPlayer,
            Reachability = NetworkReachability.ViaLocalArea,
            Version = "1.0.0",
        };
        Directory.CreateDirectory(options.DataPath);
        configure?.Invoke(options);
        return new EngineRig(root, options);
    }

    /// <summary>Runs frames until the condition holds; fails the test when it does not within maxFrames.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 600, string? because = null)
    {
        if (!Engine.RunUntil(condition, maxFrames))
        {
            throw NotMet(maxFrames + " frames", because);
        }
    }

    /// <summary>
    /// Runs frames until the condition holds, bounded by wall time rather than by frames: loopback answers and transfers
    /// on the thread pool take real time while a headless frame takes almost none. Nothing sleeps; the bound only ends
    /// a run that would otherwise never stop, and fails the test.
    /// </summary>
    public void RunUntilWithin(Func<bool> condition, double seconds = 20, string? because = null)
    {
        var watch = Stopwatch.StartNew();
        Engine.RunUntil(() => condition() || watch.Elapsed.TotalSeconds > seconds, int.MaxValue);
        if (!condition())
        {
            throw NotMet(seconds + " s of frames", because);
        }
    }

    /// <summary>
    /// Runs frames for a stretch of wall time: for checks that something does not happen while loopback answers and
    /// thread-pool work have had real time to arrive.
    /// </summary>
    public void RunFramesFor(double seconds)
    {
        var watch = Stopwatch.StartNew();
        Engine.RunUntil(() => watch.Elapsed.TotalSeconds > seconds, int.MaxValue);
    }

    /// <summary>Runs n frames.</summary>
    public void RunFrames(int n) => Engine.RunFrames(n);

    /// <summary>Messages logged at a level.</summary>
    public IReadOnlyList<string> MessagesAt(LogType type) => Captured.Entries.Where(e => e.Type == type).Select(e => e.Message).ToArray();

    private Xunit.Sdk.XunitException NotMet(string bound, string? because) =>
        new($"Condition not met within {bound}{(because is null ? "" : ": " + because)}.\nLog:\n{string.Join("\n", Captured.Messages.TakeLast(40))}");

    /// <inheritdoc />
    public void Dispose()
    {
        try
        {
            Engine.Stop();
        }
        finally
        {
            Log.RemoveSink(Captured);
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
