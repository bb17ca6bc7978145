using Merovane;

namespace Ploxets;

/// <summary>A handle on an asset load.</summary>
public sealed class AssetHandle : HandleBase
{
    private readonly Type _type;
    private CompletionSubscribers<AssetHandle> _completed;

    internal AssetHandle(AssetProvider provider, Type type)
        : base(provider)
    {
        _type = type;
    }

    /// <summary>The loaded asset; null while loading, after a failure, when the asset is not of the type asked for, and once released.</summary>
    public EngineObject? Asset => IsValid && Provider.Status == OperationStatus.Succeeded && ((AssetProvider)Provider).Asset is { } asset && _type.IsInstanceOfType(asset) ? asset : null;

    /// <summary>Raised once when the load finishes; a subscriber added after that runs at once, inside the subscription.</summary>
    public event Action<AssetHandle>? Completed
    {
        add => _completed.Add(value, IsDone, this);
        remove => _completed.Remove(value);
    }

    /// <summary>Instantiates the loaded prefab into the active scene, synchronously; null when there is no prefab asset.</summary>
    public Entity? Instantiate() => Asset is Prefab prefab ? prefab.Instantiate() : null;

    // The load of a location is shared by requests of every type; one whose type the asset is not fails on its own,
    // as when it had come after the load, and holds no reference on an asset it cannot use.
    private protected override void OnLoadFinished()
    {
        var load = (AssetProvider)Provider;
        if (load.Status == OperationStatus.Succeeded && load.Asset is { } asset && !_type.IsInstanceOfType(asset))
        {
            MoveTo(AssetProvider.Failed(load.Package, load.Info, AssetProvider.WrongType(load.Info, asset, _type)));
        }
    }

    private protected override void RaiseCompleted() => _completed.Raise(this);
}
