using Merovane;

namespace Ploxets;

/// <summary>A handle on an asset load.</summary>
public sealed class AssetHandle : HandleBase
{
    private CompletionSubscribers<AssetHandle> _completed;

    internal AssetHandle(AssetProvider provider)
        : base(provider)
    {
    }

    /// <summary>The loaded asset; null while loading, after a failure and once released.</summary>
    public EngineObject? Asset => IsValid && Provider.Status == OperationStatus.Succeeded ? ((AssetProvider)Provider).Asset : null;

    /// <summary>Raised once when the load finishes; a subscriber added after that runs at once, inside the subscription.</summary>
    public event Action<AssetHandle>? Completed
    {
        add => _completed.Add(value, IsDone, this);
        remove => _completed.Remove(value);
    }

    /// <summary>Instantiates the loaded prefab into the active scene, synchronously; null when there is no prefab asset.</summary>
    public Entity? Instantiate() => Asset is Prefab prefab ? prefab.Instantiate() : null;

    private protected override void RaiseCompleted() => _completed.Raise(this);

    private protected override void ClearSubscribers() => _completed.Clear();
}
