namespace Ploxets;

/// <summary>One load shared by every handle on the same location: its status, its references and its bundle reference.</summary>
internal abstract class LoadProvider : IScheduled
{
    private readonly List<HandleBase> _handles = new();

    protected LoadProvider(AssetPackage package, AssetInfo info, uint priority)
    {
        Package = package;
        Info = info;
        Priority = priority;
    }

    public AssetPackage Package { get; }

    public AssetInfo Info { get; }

    public uint Priority { get; set; }

    public OperationStatus Status { get; private set; }

    public string? Error { get; private set; }

    public bool IsFinished => Status is OperationStatus.Succeeded or OperationStatus.Failed;

    /// <summary>True once the provider's asset has been unloaded; handles on it are no longer valid.</summary>
    public bool IsDisposed { get; private set; }

    public int ReferenceCount => _handles.Count;

    public void AddReference(HandleBase handle) => _handles.Add(handle);

    public void RemoveReference(HandleBase handle)
    {
        _handles.Remove(handle);
    }

    public void Step()
    {
        if (IsFinished)
        {
            return;
        }

        Status = OperationStatus.Running;
        try
        {
            Run();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Fail(ex.Message);
        }
    }

    /// <summary>Does the load (or its next part) on the main thread; calls Succeed or Fail when finished.</summary>
    protected abstract void Run();

    protected void Succeed() => Finish(OperationStatus.Succeeded, null);

    public void Fail(string error) => Finish(OperationStatus.Failed, error);

    private void Finish(OperationStatus status, string? error)
    {
        if (IsFinished)
        {
            return;
        }

        Error = error;
        Status = status;
        foreach (HandleBase h in _handles.ToArray())
        {
            h.NotifyFinished();
        }
    }

    /// <summary>Gives up what the load holds (the asset object, the bundle reference); handles left on it become invalid.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        if (!IsFinished)
        {
            Fail("The load was cancelled because its package was shut down.");
        }

        OnDispose();
    }

    protected abstract void OnDispose();
}
