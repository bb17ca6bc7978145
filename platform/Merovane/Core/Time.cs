using System.Diagnostics;

namespace Merovane;

/// <summary>The source of real time; the headless host lets tests control it.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

/// <summary>Wall-clock time from a stopwatch.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    /// <inheritdoc />
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to (by a test or by the headless host's fixed step).</summary>
public sealed class ManualClock : IClock
{
    /// <inheritdoc />
    public double Now { get; private set; }

    /// <summary>Moves the clock forward.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds));
        }

        Now += seconds;
    }
}

/// <summary>Frame clock and real time, read on the main thread.</summary>
public static class Time
{
    /// <summary>Game time in seconds at the start of the current frame.</summary>
    public static float FrameTime { get; internal set; }

    /// <summary>Seconds between the starts of the previous and the current frame.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Number of frames started since the engine started.</summary>
    public static long FrameCount { get; internal set; }

    /// <summary>Real time since start-up in seconds, read afresh at every access.</summary>
    public static float RealTimeSinceStartup => Engine.IsRunning ? (float)Engine.Clock.Now : 0f;

    internal static void Reset()
    {
        FrameTime = 0;
        DeltaTime = 0;
        FrameCount = 0;
    }
}
