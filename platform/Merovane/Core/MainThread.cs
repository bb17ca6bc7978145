using System.Collections.Concurrent;

namespace Merovane;

/// <summary>
/// The main thread's queue. Work posted from any thread runs in step 5 of a frame, on the main thread;
/// this is the only way results of background work reach engine and launcher code.
/// </summary>
public static class MainThread
{
    private static ConcurrentQueue<Action> _queue = new();
    private static List<(long PostedInFrame, Action Work)> _nextFrame = new();
    private static readonly object NextFrameGate = new();
    private static int _mainThreadId = -1;
    private static SynchronizationContext? _previousContext;

    /// <summary>True on the thread that runs the frame loop.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>The synchronization context of the main thread; continuations of awaited tasks return through it.</summary>
    public static SynchronizationContext Context { get; private set; } = new MainThreadContext();

    /// <summary>Queues work for step 5 of the current frame (when posted before it) or the next one. Thread-safe.</summary>
    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
    }

    /// <summary>Queues work for step 5 of the next frame, never the current one. Thread-safe.</summary>
    public static void PostNextFrame(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        // Stamped with the frame it was posted in, so work posted before step 5 does not run in that same step.
        long frame = Time.FrameCount;
        lock (NextFrameGate)
        {
            _nextFrame.Add((frame, work));
        }
    }

    /// <summary>Number of items waiting in the queue.</summary>
    public static int Pending => _queue.Count;

    internal static void Bind()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _queue = new ConcurrentQueue<Action>();
        lock (NextFrameGate)
        {
            _nextFrame = new List<(long, Action)>();
        }

        Context = new MainThreadContext();
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    internal static void Unbind()
    {
        if (IsMainThread && SynchronizationContext.Current is MainThreadContext)
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }

        _previousContext = null;
        _mainThreadId = -1;
        _queue = new ConcurrentQueue<Action>();
        lock (NextFrameGate)
        {
            _nextFrame = new List<(long, Action)>();
        }
    }

    internal static void Drain()
    {
        long frame = Time.FrameCount;
        lock (NextFrameGate)
        {
            if (_nextFrame.Count > 0)
            {
                int kept = 0;
                for (int i = 0; i < _nextFrame.Count; i++)
                {
                    (long posted, Action work) = _nextFrame[i];
                    if (posted < frame)
                    {
                        _queue.Enqueue(work);
                    }
                    else
                    {
                        _nextFrame[kept++] = _nextFrame[i];
                    }
                }

                _nextFrame.RemoveRange(kept, _nextFrame.Count - kept);
            }
        }

        // Work that posts more work (a continuation completing another task) runs in the same frame, within a bound.
        int budget = 100_000;
        while (budget-- > 0 && _queue.TryDequeue(out Action? work))
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private sealed class MainThreadContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => MainThread.Post(() => d(state));

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (IsMainThread)
            {
                d(state);
                return;
            }

            throw new NotSupportedException("Synchronous sends to the main thread would block the frame loop.");
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
