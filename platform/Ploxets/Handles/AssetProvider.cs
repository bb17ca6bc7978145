/*
 * Reads one asset out of its bundle and keeps both until disposal. Run does the whole load in a
 * single step: it acquires the bundle, decodes the entry's bytes and checks the result against the
 * requested type. Once acquired, the bundle is either released on a failing path or recorded in
 * _heldBundle, which OnDispose releases.
 */
using Merovane;

namespace Ploxets;

/// <summary>The load of one asset of a package, shared by every handle on its location.</summary>
internal sealed class AssetProvider : LoadProvider
{
    private readonly AssetEntry? _entry;
    private string? _heldBundle;

    public AssetProvider(AssetPackage package, AssetInfo info, AssetEntry? entry, Type requested, uint priority)
        : base(package, info, priority)
    {
        _entry = entry;
        Requested = requested;
    }

    public Type Requested { get; }

    public EngineObject? Asset { get; private set; }

    /// <summary>A load that has failed before it started (a bad request).</summary>
    public static AssetProvider Failed(AssetPackage package, AssetInfo info, string error)
    {
        // Finishes before any handle exists, so a handle made on it completes its task in its
        // constructor.
        var p = new AssetProvider(package, info, null, typeof(EngineObject), 0);
        p.Fail(error);
        return p;
    }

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
            // Balances the acquire; the rethrown exception reaches Step, which turns its message
            // into the load's error.
            Package.ReleaseBundle(_entry.Bundle);
            throw;
        }

        if (!Requested.IsInstanceOfType(asset))
        {
            Package.ReleaseBundle(_entry.Bundle);
            Fail($"{Info.Address} is a {asset.GetType().Name}, not a {Requested.Name}.");
            return;
        }

        // Both fields are set before Succeed, because it runs the handles' subscribers
        // synchronously and they may read the asset.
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
