using Merovane;

namespace Ploxets;

/// <summary>
/// A reference-counted handle on a load: it holds one reference on its asset (and through it on the asset's bundle)
/// until <see cref="Release"/>. Its task completes after success and failure alike and never faults.
/// </summary>
public abstract class HandleBase : IWaitable
{
    private readonly TaskCompletionSource _done = new();
    private bool _released;

    private protected HandleBase(LoadProvider provider)
    {
        Provider = provider;
        provider.AddReference(this);
        if (provider.IsFinished)
        {
            _done.TrySetResult();
        }
    }

    /// <summary>True after success, after failure, and once released.</summary>
    public bool IsDone => _released || Provider.IsFinished;

    /// <summary>False once released.</summary>
    public bool IsValid => !_released && !Provider.IsDisposed;

    /// <summary>Where the load stands.</summary>
    public OperationStatus Status => Provider.Status;

    /// <summary>The error text of a failed load; null otherwise.</summary>
    public string? Error => Provider.Error;

    /// <summary>From 0 to 1; 1 once finished.</summary>
    public float Progress => Provider.IsFinished ? 1f : 0f;

    /// <summary>Completes on the main thread when the load finishes, successfully or not (or the handle is released first); never faults.</summary>
    public Task Task => _done.Task;

    /// <summary>The priority the load runs at.</summary>
    public uint Priority => Provider.Priority;

    private protected LoadProvider Provider { get; }

    /// <summary>Gives up this handle's reference; later calls do nothing.</summary>
    public void Release()
    {
        if (_released)
        {
            return;
        }

        _released = true;
        ClearSubscribers();
        Provider.RemoveReference(this);
        _done.TrySetResult();
    }

    /// <summary>What the package knows of the handle's location.</summary>
    public AssetInfo GetAssetInfo() => Provider.Info;

    /// <summary>Runs on the main thread when the provider has finished; the subscribers first, then the task.</summary>
    internal void NotifyFinished()
    {
        if (_released)
        {
            return;
        }

        try
        {
            RaiseCompleted();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }

        _done.TrySetResult();
    }

    private protected abstract void RaiseCompleted();

    private protected abstract void ClearSubscribers();
}
