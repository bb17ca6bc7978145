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

    private protected LoadProvider Provider { get; private set; }

    /// <summary>
    /// Gives up this handle's reference; later calls do nothing. A released handle counts as finished: subscribers
    /// still waiting on a load are run now, seeing no asset, and the task completes.
    /// </summary>
    public void Release()
    {
        if (_released)
        {
            return;
        }

        _released = true;
        Provider.RemoveReference(this);
        RaiseSafely();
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

        OnLoadFinished();
        RaiseSafely();
        _done.TrySetResult();
    }

    /// <summary>Runs when the load has finished, before the subscribers; a handle may turn down what its load gave here.</summary>
    private protected virtual void OnLoadFinished()
    {
    }

    /// <summary>Moves this handle's one reference from its load to another one.</summary>
    private protected void MoveTo(LoadProvider other)
    {
        Provider.RemoveReference(this);
        Provider = other;
        other.AddReference(this);
    }

    private protected abstract void RaiseCompleted();

    private void RaiseSafely()
    {
        try
        {
            RaiseCompleted();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
