using Merovane;

namespace Ploxets;

public sealed partial class AssetPackage
{
    private readonly Dictionary<string, AssetProvider> _providers = new(StringComparer.Ordinal);
    private readonly List<SceneProvider> _sceneLoads = new();
    private readonly Dictionary<string, LoadedBundle> _bundles = new(StringComparer.Ordinal);

    /// <summary>Number of bundles held in memory.</summary>
    public int LoadedBundleCount => _bundles.Count;

    /// <summary>Number of assets held in memory, referenced or not.</summary>
    public int LoadedAssetCount => _providers.Values.Count(p => p.Status == OperationStatus.Succeeded);

    /// <summary>Starts loading an asset of type T; null for a null or empty location or before initialisation; an unknown location gives a handle that fails.</summary>
    public AssetHandle? LoadAsync<T>(string? location, uint priority = 0) where T : EngineObject => LoadAsync(location, typeof(T), priority);

    /// <summary>Starts loading an asset of a run-time type; it finishes in the frame step, unless another holder has already loaded it (finished at once).</summary>
    public AssetHandle? LoadAsync(string? location, Type type, uint priority = 0)
    {
        if (string.IsNullOrEmpty(location) || !IsInitialized)
        {
            return null;
        }

        AssetProvider p = ProviderFor(location, type, priority);
        var handle = new AssetHandle(p, type);
        if (!p.IsFinished)
        {
            p.Priority = Math.Max(p.Priority, priority);
            OperationScheduler.Add(p);
        }

        return handle;
    }

    /// <summary>Loads an asset of type T inside the call; null for a null or empty location or before initialisation.</summary>
    public AssetHandle? Load<T>(string? location) where T : EngineObject => Load(location, typeof(T));

    /// <summary>Loads an asset of a run-time type inside the call; null for a null or empty location or before initialisation.</summary>
    public AssetHandle? Load(string? location, Type type)
    {
        if (string.IsNullOrEmpty(location) || !IsInitialized)
        {
            return null;
        }

        AssetProvider p = ProviderFor(location, type, 0);
        var handle = new AssetHandle(p, type);
        if (!p.IsFinished)
        {
            p.Step();
        }

        return handle;
    }

    /// <summary>Starts loading a scene; null for a null or empty location or before initialisation. With the suspend flag the scene is created only after <see cref="SceneHandle.ActivateScene"/>.</summary>
    public SceneHandle? LoadScene(string? location, SceneLoadMode mode, LocalPhysicsMode physics, bool suspendLoad, uint priority)
    {
        if (string.IsNullOrEmpty(location) || !IsInitialized)
        {
            return null;
        }

        var p = new SceneProvider(this, GetAssetInfo(location), ActiveManifest?.FindAsset(location), mode, physics, suspendLoad, priority);
        _sceneLoads.Add(p);
        var handle = new SceneHandle(p);
        OperationScheduler.Add(p);
        return handle;
    }

    /// <summary>What the active manifest says of a location; the asset path is "" when the location is unknown.</summary>
    public AssetInfo GetAssetInfo(string location)
    {
        AssetEntry? entry = string.IsNullOrEmpty(location) ? null : ActiveManifest?.FindAsset(location);
        return entry is null
            ? new AssetInfo(location ?? "", "")
            : new AssetInfo(location, entry.Path, entry.Bundle, AssetCodec.TypeOf(entry.Kind));
    }

    /// <summary>Forgets a scene load whose scene has been unloaded (or never came), so repeated loads hold nothing of it.</summary>
    internal void ForgetSceneLoad(SceneProvider load) => _sceneLoads.Remove(load);

    /// <summary>Unloads the asset at a location when nothing references it (its object is destroyed and its bundle let go when unused).</summary>
    public void UnloadIfUnused(string location)
    {
        if (location is not null && _providers.TryGetValue(location, out AssetProvider? p) && p.ReferenceCount == 0 && p.IsFinished)
        {
            _providers.Remove(location);
            p.Dispose();
        }
    }

    /// <summary>Unloads every asset that nothing references, in up to loopCount passes while a pass unloads something.</summary>
    public UnloadUnusedOperation UnloadAllUnused(int loopCount)
    {
        var op = new UnloadUnusedOperation();
        op.Stepper = () =>
        {
            for (int pass = 0; pass < Math.Max(1, loopCount); pass++)
            {
                AssetProvider[] unused = _providers.Values.Where(p => p.ReferenceCount == 0 && p.IsFinished).ToArray();
                _sceneLoads.RemoveAll(s => s.ReferenceCount == 0 && s.IsFinished);
                if (unused.Length == 0)
                {
                    break;
                }

                foreach (AssetProvider p in unused)
                {
                    _providers.Remove(p.Info.Address);
                    p.Dispose();
                }
            }

            op.Succeed();
        };
        op.Schedule();
        return op;
    }

    private AssetProvider ProviderFor(string location, Type? type, uint priority)
    {
        AssetEntry? entry = ActiveManifest?.FindAsset(location);
        AssetInfo info = GetAssetInfo(location);
        if (type is null || !typeof(EngineObject).IsAssignableFrom(type))
        {
            return AssetProvider.Failed(this, info, $"{type?.Name ?? "null"} is not an asset type.");
        }

        if (entry is null)
        {
            // Unknown locations are not remembered: the manifest may learn them with an update.
            return new AssetProvider(this, info, null, priority);
        }

        if (_providers.TryGetValue(location, out AssetProvider? existing) && !existing.IsDisposed && existing.Status != OperationStatus.Failed)
        {
            // A pending load is shared whatever the type: each handle checks the asset against its own type when
            // the load ends. A finished one is shared only with requests its asset can serve.
            if (!existing.IsFinished || type.IsInstanceOfType(existing.Asset))
            {
                return existing;
            }

            return AssetProvider.Failed(this, info, AssetProvider.WrongType(info, existing.Asset!, type));
        }

        var p = new AssetProvider(this, info, entry, priority);
        _providers[location] = p;
        return p;
    }

    /// <summary>Takes a reference on a bundle of the active manifest, reading and checking it when it is not in memory.</summary>
    internal BundleFile AcquireBundle(string name)
    {
        if (_bundles.TryGetValue(name, out LoadedBundle? loaded))
        {
            loaded.References++;
            return loaded.File;
        }

        BundleEntry entry = ActiveManifest?.FindBundle(name) ?? throw new PackageFormatException($"The bundle {name} is not in the active manifest.");
        BundleFile file = ReadBundle(entry);
        _bundles[name] = new LoadedBundle(file) { References = 1 };
        return file;
    }

    /// <summary>Gives up a reference on a bundle; the last one lets it go from memory.</summary>
    internal void ReleaseBundle(string name)
    {
        if (_bundles.TryGetValue(name, out LoadedBundle? loaded) && --loaded.References <= 0)
        {
            _bundles.Remove(name);
        }
    }

    private BundleFile ReadBundle(BundleEntry entry)
    {
        if (!PackageFiles.IsPlainName(entry.Name))
        {
            throw new PackageFormatException($"'{entry.Name}' is not a plain file name.");
        }

        // Later file systems first: a cached copy wins over the built-in one, and a damaged copy falls back to the next.
        var candidates = new List<IPackageFileSystem>();
        for (int i = _fileSystems.Count - 1; i >= 0; i--)
        {
            if (_fileSystems[i].HoldsBundle(entry))
            {
                candidates.Add(_fileSystems[i]);
            }
        }

        // When none holds a whole copy, a local copy is still read so that the error says what is wrong with it.
        if (candidates.Count == 0)
        {
            candidates.AddRange(_fileSystems.Where(fs => fs is not IRemotePackageSource).Reverse());
        }

        var errors = new List<string>();
        foreach (IPackageFileSystem fs in candidates)
        {
            try
            {
                byte[] data = fs.ReadBundle(entry);
                bool sound = data.Length == entry.Size && ManifestFile.HashHex(data) == entry.Hash.ToLowerInvariant();
                // A damaged cached copy is removed here, so the next download fetches it again.
                fs.OnBundleChecked(entry, sound);
                if (!sound)
                {
                    errors.Add($"the {fs.Kind} copy is damaged (its size or hash differs from the manifest)");
                    continue;
                }

                return BundleFile.Parse(entry.Name, data);
            }
            catch (Exception ex) when (ex is PackageFormatException or IOException or UnauthorizedAccessException)
            {
                errors.Add($"{fs.Kind}: {ex.Message}");
            }
        }

        throw new PackageFormatException(errors.Count == 0
            ? $"The bundle {entry.Name} is in no file system of {Name} (not downloaded?)."
            : $"The bundle {entry.Name} could not be read: {string.Join("; ", errors)}.");
    }

    private sealed class LoadedBundle
    {
        public LoadedBundle(BundleFile file) => File = file;

        public BundleFile File { get; }

        public int References { get; set; }
    }
}
