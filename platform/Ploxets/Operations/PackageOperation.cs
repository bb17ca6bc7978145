using Merovane;

namespace Ploxets;

/// <summary>
/// An operation of the package system. It advances in the engine's operations phase within the time slice;
/// its task completes after success and failure alike and never faults, so callers read the status themselves.
/// </summary>
public abstract class PackageOperation : IWaitable, IScheduled
{
    private readonly TaskCompletionSource _done = new();
    private Action<PackageOperation>? _completed;

    private protected PackageOperation()
    {
    }

    /// <summary>Where the operation stands.</summary>
    public OperationStatus Status { get; private set; }

    /// <summary>The error text of a failed operation; null otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>True once the operation has succeeded or failed.</summary>
    public bool IsDone => Status is OperationStatus.Succeeded or OperationStatus.Failed;

    /// <summary>From 0 to 1; 1 once done.</summary>
    public float Progress { get; private protected set; }

    /// <summary>Completes on the main thread after success and failure alike; never faults.</summary>
    public Task Task => _done.Task;

    /// <summary>Raised once when the operation finishes; a subscriber added after that runs at once, inside the subscription.</summary>
    public event Action<PackageOperation>? Completed
    {
        add
        {
            if (value is null)
            {
                return;
            }

            if (IsDone)
            {
                Invoke(value);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    uint IScheduled.Priority => Priority;

    bool IScheduled.IsFinished => IsDone;

    internal uint Priority { get; set; }

    /// <summary>What the operation does on each step; it calls <see cref="Succeed"/> or <see cref="Fail"/> to finish.</summary>
    internal Action? Stepper { get; set; }

    void IScheduled.Step()
    {
        if (IsDone)
        {
            return;
        }

        Status = OperationStatus.Running;
        try
        {
            if (Stepper is null)
            {
                Succeed();
            }
            else
            {
                Stepper();
            }
        }
        catch (Exception ex)
        {
            Fail(ex.Message);
        }
    }

    /// <summary>Queues the operation for the frame step.</summary>
    internal void Schedule() => OperationScheduler.Add(this);

    internal void Succeed()
    {
        if (!IsDone)
        {
            Finish(OperationStatus.Succeeded, null);
        }
    }

    internal void Fail(string error)
    {
        if (!IsDone)
        {
            Finish(OperationStatus.Failed, error);
        }
    }

    private void Finish(OperationStatus status, string? error)
    {
        Error = error;
        Progress = 1f;
        Status = status;
        OnFinished();
        Action<PackageOperation>? subscribers = _completed;
        _completed = null;
        if (subscribers is not null)
        {
            foreach (Action<PackageOperation> s in subscribers.GetInvocationList().Cast<Action<PackageOperation>>())
            {
                Invoke(s);
            }
        }

        _done.TrySetResult();
    }

    /// <summary>Runs once, on the main thread, when the operation has just finished and before its subscribers.</summary>
    private protected virtual void OnFinished()
    {
    }

    private void Invoke(Action<PackageOperation> subscriber)
    {
        try
        {
            subscriber(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
