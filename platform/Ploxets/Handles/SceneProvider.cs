using Merovane;

namespace Ploxets;

/// <summary>The load of one scene of a package: the scene asset is read first, the scene is created once not suspended.</summary>
internal sealed class SceneProvider : LoadProvider
{
    private readonly AssetEntry? _entry;
    private SceneAsset? _asset;

    public SceneProvider(AssetPackage package, AssetInfo info, AssetEntry? entry, SceneLoadMode mode, LocalPhysicsMode physics, bool suspend, uint priority)
        : base(package, info, priority)
    {
        _entry = entry;
        Mode = mode;
        Physics = physics;
        Suspended = suspend;
    }

    public SceneLoadMode Mode { get; }

    public LocalPhysicsMode Physics { get; }

    public bool Suspended { get; private set; }

    public Scene Scene { get; private set; }

    public void Resume() => Suspended = false;

    public SceneUnloadOperation StartUnload(SceneHandle handle)
    {
        var op = new SceneUnloadOperation();
        op.Stepper = () =>
        {
            if (!IsFinished && !Suspended)
            {
                // Wait for the load to end before taking its scene away.
                return;
            }

            // Once unloaded the scene is gone for good: the package keeps nothing of this load.
            Package.ForgetSceneLoad(this);
            if (!IsFinished)
            {
                Fail("The scene was unloaded before it was activated.");
                op.Succeed();
                return;
            }

            if (Status == OperationStatus.Failed)
            {
                op.Fail($"The scene {Info.Address} did not load: {Error}");
            }
            else if (Scenes.Unload(Scene))
            {
                op.Succeed();
            }
            else
            {
                op.Fail($"The scene {Info.Address} is no longer loaded.");
            }
        };
        op.Schedule();
        return op;
    }

    protected override void Run()
    {
        // Null only until the first successful read, so steps repeated while suspended do not read
        // the bundle again.
        if (_asset is null)
        {
            if (_entry is null)
            {
                Fail($"The package {Package.Name} has no scene at the location {Info.Address}.");
                return;
            }

            if (_entry.Kind != AssetKind.Scene)
            {
                Fail($"{Info.Address} is a {_entry.Kind} asset, not a scene.");
                return;
            }

            BundleFile bundle = Package.AcquireBundle(_entry.Bundle);
            try
            {
                _asset = (SceneAsset)AssetCodec.Decode(AssetKind.Scene, Path.GetFileNameWithoutExtension(_entry.Path), bundle.Read(_entry.Path));
            }
            finally
            {
                // The scene's entities are made from the asset alone, so the bundle is not kept.
                Package.ReleaseBundle(_entry.Bundle);
            }
        }

        if (Suspended)
        {
            // Returning without Succeed or Fail leaves the status Running, which keeps the load
            // queued.
            return;
        }

        Scene = Scenes.Load(_asset, Mode, Physics);
        _asset = null;
        Succeed();
    }

    /// <summary>
    /// Drops only an asset still waiting for activation; a scene already created is not unloaded
    /// here.
    /// </summary>
    protected override void OnDispose() => _asset = null;
}
