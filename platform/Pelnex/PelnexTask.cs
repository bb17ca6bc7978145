using System.Runtime.CompilerServices;
using Merovane;

namespace Pelnex;

/// <summary>
/// Awaitable helpers driven by the engine's frame loop. Asynchronous methods return the base library's
/// <see cref="Task"/>; the engine's main-thread synchronization context brings every continuation back to
/// step 5 of a frame, so awaiting work that finished on any thread resumes on the main thread.
/// </summary>
public static class PelnexTask
{
    /// <summary>Runs a task without awaiting it; a fault is written once to the engine log at exception level.</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            Report(task);
            return;
        }

        task.GetAwaiter().OnCompleted(() => Report(task));
    }

    /// <summary>Completes in step 5 of the next frame.</summary>
    public static Task NextFrame()
    {
        var tcs = new TaskCompletionSource();
        MainThread.PostNextFrame(tcs.SetResult);
        return tcs.Task;
    }

    /// <summary>Completes in the first frame whose real time since start-up is at least the given seconds later.</summary>
    public static Task Delay(float seconds)
    {
        float until = Time.RealTimeSinceStartup + seconds;
        return WaitUntil(() => Time.RealTimeSinceStartup >= until);
    }

    /// <summary>Completes in the first frame (step 5) in which the condition holds; at once when it already holds.</summary>
    public static Task WaitUntil(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (condition())
        {
            return Task.CompletedTask;
        }

        var tcs = new TaskCompletionSource();
        void Poll()
        {
            bool done;
            try
            {
                done = condition();
            }
            catch (Exception ex)
            {
                tcs.SetException(ex);
                return;
            }

            if (done)
            {
                tcs.SetResult();
            }
            else
            {
                MainThread.PostNextFrame(Poll);
            }
        }

        MainThread.PostNextFrame(Poll);
        return tcs.Task;
    }

    /// <summary>Completes once an engine waitable (a handle, an iterator) has finished.</summary>
    public static Task ToTask(this IWaitable waitable) => WaitUntil(() => waitable.IsDone);

    /// <summary>Lets <c>await</c> take an engine waitable directly.</summary>
    public static TaskAwaiter GetAwaiter(this IWaitable waitable) => waitable.ToTask().GetAwaiter();

    private static void Report(Task task)
    {
        if (task.IsFaulted && task.Exception is { } agg)
        {
            Exception ex = agg.InnerExceptions.Count == 1 ? agg.InnerExceptions[0] : agg;
            Log.Exception(ex);
        }
    }
}
