using Merovane;

namespace Pelnex;

/// <summary>
/// The pauses between the attempts of something that keeps failing, counted on the engine's clock: the first
/// <see cref="Immediate"/> further attempts follow at once, then the pause is <see cref="First"/> seconds and doubles
/// after every further failure up to <see cref="Longest"/>. One instance follows one run of attempts; it is not meant
/// to be shared between threads.
/// </summary>
public sealed class GrowingPause
{
    /// <param name="immediate">Failures after which the next attempt follows at once (0 or more).</param>
    /// <param name="first">The first pause, in seconds (more than 0).</param>
    /// <param name="longest">The longest pause, in seconds (at least <paramref name="first"/>).</param>
    public GrowingPause(int immediate, float first, float longest)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(immediate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(first);
        ArgumentOutOfRangeException.ThrowIfLessThan(longest, first);
        Immediate = immediate;
        First = first;
        Longest = longest;
    }

    /// <summary>Failures after which the next attempt follows at once.</summary>
    public int Immediate { get; }

    /// <summary>The first pause, in seconds.</summary>
    public float First { get; }

    /// <summary>The longest pause, in seconds.</summary>
    public float Longest { get; }

    /// <summary>Failures counted so far.</summary>
    public int Failures { get; private set; }

    /// <summary>Counts one more failure and answers the pause before the next attempt, in seconds (0: at once).</summary>
    public float Next()
    {
        int failure = Failures++;
        if (failure < Immediate)
        {
            return 0f;
        }

        double pause = First * Math.Pow(2, failure - Immediate);
        return (float)Math.Min(pause, Longest);
    }

    /// <summary>
    /// Counts one more failure and completes once its pause has passed on the engine's clock: at once when the next
    /// attempt follows at once, else in step 5 of the first frame at least that late. May be called on any thread;
    /// the pause is then counted from the main thread's next queue step. The token ends the wait early (the task is
    /// then cancelled).
    /// </summary>
    public Task WaitAsync(CancellationToken cancel = default)
    {
        float seconds = Next();
        if (seconds <= 0f)
        {
            return Task.CompletedTask;
        }

        if (MainThread.IsMainThread)
        {
            return PelnexTask.Delay(seconds).WaitAsync(cancel);
        }

        // The clock is the main thread's: the wait starts there, and whoever waits resumes on its own side.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        MainThread.Post(() => PelnexTask.Delay(seconds).GetAwaiter().OnCompleted(() => done.TrySetResult()));
        return done.Task.WaitAsync(cancel);
    }
}
