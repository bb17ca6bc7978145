using System.Diagnostics;

namespace Ploxets;

/// <summary>
/// Runs the queued work of every package in the engine's operations phase. Higher priority first, first come first
/// within a priority; once the frame's time slice is used up the rest waits for the next frame. Each piece of work
/// gets at most one step per frame, and at least one step runs per frame so that a slice of zero still makes progress.
/// </summary>
internal static class OperationScheduler
{
    private static readonly List<Entry> Queue = new();
    private static readonly HashSet<IScheduled> Queued = new(ReferenceEqualityComparer.Instance);
    private static long _sequence;

    public static int Count => Queue.Count;

    public static void Add(IScheduled work)
    {
        if (Queued.Add(work))
        {
            Queue.Add(new Entry(work, _sequence++));
        }
    }

    public static void Reset()
    {
        Queue.Clear();
        Queued.Clear();
        _sequence = 0;
    }

    public static void RunFrame(long sliceMilliseconds)
    {
        if (Queue.Count == 0)
        {
            return;
        }

        long start = Stopwatch.GetTimestamp();
        long budget = sliceMilliseconds <= 0 ? 0 : sliceMilliseconds * Stopwatch.Frequency / 1000;
        var stepped = new HashSet<IScheduled>(ReferenceEqualityComparer.Instance);
        bool first = true;

        // Work added while this frame runs (a completion starting another load) gets its step in a further round.
        while (true)
        {
            Entry[] round = Queue.Where(e => !stepped.Contains(e.Work)).ToArray();
            if (round.Length == 0)
            {
                break;
            }

            Array.Sort(round, static (a, b) => a.Work.Priority != b.Work.Priority ? b.Work.Priority.CompareTo(a.Work.Priority) : a.Sequence.CompareTo(b.Sequence));
            foreach (Entry e in round)
            {
                if (!first && Stopwatch.GetTimestamp() - start >= budget)
                {
                    Sweep();
                    return;
                }

                first = false;
                stepped.Add(e.Work);
                if (!e.Work.IsFinished)
                {
                    e.Work.Step();
                }
            }

            Sweep();
        }
    }

    private static void Sweep() => Queue.RemoveAll(static e =>
    {
        if (!e.Work.IsFinished)
        {
            return false;
        }

        Queued.Remove(e.Work);
        return true;
    });

    private readonly record struct Entry(IScheduled Work, long Sequence);
}
