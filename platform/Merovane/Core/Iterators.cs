using System.Collections;

namespace Merovane;

/// <summary>Anything an engine iterator can wait on: it resumes once <see cref="IsDone"/> is true.</summary>
public interface IWaitable
{
    /// <summary>True once the awaited work has finished, successfully or not.</summary>
    bool IsDone { get; }
}

/// <summary>A running engine iterator; waitable by other iterators.</summary>
public sealed class IteratorHandle : IWaitable
{
    internal IteratorHandle(ScriptComponent owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal ScriptComponent Owner { get; }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal IWaitable? Wait { get; set; }

    internal long ResumeFrame { get; set; }

    /// <summary>True once the iterator has run to its end, failed or been stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when a step of the iterator failed with an exception.</summary>
    public bool Faulted { get; internal set; }
}

internal sealed class TaskWaitable : IWaitable
{
    private readonly Task _task;

    public TaskWaitable(Task task) => _task = task;

    public bool IsDone => _task.IsCompleted;
}

internal sealed class IteratorRunner
{
    private readonly List<IteratorHandle> _running = new();

    public int Count => _running.Count;

    public IteratorHandle Start(ScriptComponent owner, IEnumerator routine)
    {
        var handle = new IteratorHandle(owner, routine);
        if (owner.IsDestroyed)
        {
            handle.IsDone = true;
            return handle;
        }

        if (Step(handle))
        {
            _running.Add(handle);
        }

        return handle;
    }

    public void StopAll(ScriptComponent owner)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            IteratorHandle h = _running[i];
            // By reference: the engine's equality treats every destroyed owner as null, hence as equal.
            if (ReferenceEquals(h.Owner, owner))
            {
                _running.RemoveAt(i);
                Finish(h);
            }
        }
    }

    public void RunReady(long frame)
    {
        if (_running.Count == 0)
        {
            return;
        }

        IteratorHandle[] snapshot = _running.ToArray();
        foreach (IteratorHandle h in snapshot)
        {
            if (h.IsDone)
            {
                _running.Remove(h);
                continue;
            }

            if (h.Owner.IsDestroyed)
            {
                _running.Remove(h);
                Finish(h);
                continue;
            }

            if (frame < h.ResumeFrame || (h.Wait is not null && !h.Wait.IsDone))
            {
                continue;
            }

            if (!Step(h))
            {
                _running.Remove(h);
            }
        }
    }

    /// <summary>Runs the iterator until it waits; false once it has ended.</summary>
    private static bool Step(IteratorHandle h)
    {
        h.Wait = null;
        while (h.Stack.Count > 0)
        {
            IEnumerator top = h.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                h.Faulted = true;
                Finish(h);
                Log.Exception(ex);
                return false;
            }

            if (!moved)
            {
                (top as IDisposable)?.Dispose();
                h.Stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    h.ResumeFrame = Time.FrameCount + 1;
                    return true;
                case IEnumerator nested:
                    h.Stack.Push(nested);
                    continue;
                // A wait is tested from the next frame on, so a step never runs twice in one frame.
                case IWaitable w:
                    h.Wait = w;
                    h.ResumeFrame = Time.FrameCount + 1;
                    return true;
                case Task t:
                    h.Wait = new TaskWaitable(t);
                    h.ResumeFrame = Time.FrameCount + 1;
                    return true;
                default:
                    h.ResumeFrame = Time.FrameCount + 1;
                    return true;
            }
        }

        h.IsDone = true;
        return false;
    }

    private static void Finish(IteratorHandle h)
    {
        while (h.Stack.Count > 0)
        {
            try
            {
                (h.Stack.Pop() as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }

        h.IsDone = true;
    }

    /// <summary>Stops one iterator; its finally blocks run. False when it had already ended.</summary>
    public bool Stop(IteratorHandle handle)
    {
        if (handle.IsDone)
        {
            return false;
        }

        _running.Remove(handle);
        Finish(handle);
        return true;
    }

    /// <summary>Stops every iterator, running their finally blocks.</summary>
    public void StopEverything()
    {
        IteratorHandle[] all = _running.ToArray();
        _running.Clear();
        foreach (IteratorHandle h in all)
        {
            Finish(h);
        }
    }
}
