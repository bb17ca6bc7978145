using Merovane;

namespace Ploxets;

/// <summary>
/// The load of one asset of a package, shared by every handle on its location whatever type each asked for: it
/// decodes the asset its kind gives, and each handle sees it only when it is of the handle's type.
/// </summary>
internal sealed class AssetProvider : LoadProvider
{
    private readonly AssetEntry? _entry;
    private string? _heldBundle;

    public AssetProvider(AssetPackage package, AssetInfo info, AssetEntry? entry, uint priority)
        : base(package, info, priority)
    {
        _entry = entry;
    }

    public EngineObject? Asset { get; private set; }

    /// <summary>A load that has failed before it started (a bad request).</summary>
    public static AssetProvider Failed(AssetPackage package, AssetInfo info, string error)
    {
        var p = new AssetProvider(package, info, null, 0);
        p.Fail(error);
        return p;
    }

    /// <summary>The error of a request whose type the asset at the location is not.</summary>
    public static string WrongType(AssetInfo info, EngineObject asset, Type requested) =>
        $"{info.Address} is a {asset.GetType().Name}, not a {requested.Name}.";

    protected override void Run()
    {
        if (_entry is null)
        {
            Fail($"The package {Package.Name} has no asset at the location {Info.Address}.");
            return;
        }

        BundleFile bundle = Package.AcquireBundle(_entry.Bundle);
        EngineObject asset;
        try
        {
            byte[] bytes = bundle.Read(_entry.Path);
            asset = AssetCodec.Decode(_entry.Kind, Path.GetFileNameWithoutExtension(_entry.Path), bytes, Path.GetExtension(_entry.Path));
        }
        catch
        {
            Package.ReleaseBundle(_entry.Bundle);
            throw;
        }

        _heldBundle = _entry.Bundle;
        Asset = asset;
        Succeed();
    }

    protected override void OnDispose()
    {
        if (Asset is not null)
        {
            if (Engine.IsRunning)
            {
                EngineObject.Destroy(Asset);
            }

            Asset = null;
        }

        if (_heldBundle is not null)
        {
            Package.ReleaseBundle(_heldBundle);
            _heldBundle = null;
        }
    }
}
