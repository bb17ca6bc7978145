using Merovane;

namespace Ploxets;

/// <summary>A named package: its play mode and file systems, its active manifest and the loads of its assets and scenes.</summary>
public sealed partial class AssetPackage
{
    private List<IPackageFileSystem> _fileSystems = new();
    private InitOperation? _init;

    internal AssetPackage(string name)
    {
        Name = name;
    }

    /// <summary>The package's name.</summary>
    public string Name { get; }

    /// <summary>True once an initialisation has succeeded.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The play mode of the latest successful initialisation; null before one.</summary>
    public PackageMode? Mode { get; private set; }

    /// <summary>The version of the active manifest; null until initialisation has activated one.</summary>
    public string? ActiveVersion => ActiveManifest?.Version;

    /// <summary>The active manifest; null until initialisation has activated one.</summary>
    public PackageManifest? ActiveManifest { get; private set; }

    internal IReadOnlyList<IPackageFileSystem> FileSystems => _fileSystems;

    internal IRemotePackageSource? Remote => _fileSystems.OfType<IRemotePackageSource>().LastOrDefault();

    /// <summary>
    /// Initialises the package for a play mode and activates the manifest of its built-in (or simulated) files, so that
    /// loads work at once. Throws InvalidOperationException while one runs or after one succeeded, for EditorSimulate
    /// outside the editor, for Web outside a web build and for Custom; may run again after a failed one.
    /// </summary>
    public InitOperation Initialize(PlayModeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (_init is { IsDone: false })
        {
            throw new InvalidOperationException($"The package {Name} is being initialised.");
        }

        if (IsInitialized)
        {
            throw new InvalidOperationException($"The package {Name} is already initialised.");
        }

        switch (parameters.Mode)
        {
            case PackageMode.EditorSimulate when !App.IsEditor:
                throw new InvalidOperationException("The EditorSimulate mode runs only in the editor.");
            case PackageMode.Web when !App.IsWebBuild:
                throw new InvalidOperationException("The Web mode runs only in a web build.");
            case PackageMode.Custom:
                throw new InvalidOperationException("The Custom mode is not offered; use EditorSimulate, Offline, Host or Web.");
        }

        var op = new InitOperation();
        op.Stepper = () => RunInitialize(op, parameters);
        _init = op;
        op.Schedule();
        return op;
    }

    /// <summary>Requests the newest version: from the asset server in the Host mode, else the active manifest's version.</summary>
    public VersionOperation FetchLatestVersion(bool appendTimeTicks, int timeoutSeconds)
    {
        var op = new VersionOperation();
        if (!IsInitialized)
        {
            op.Stepper = () => op.Fail($"The package {Name} is not initialised.");
        }
        else if (Remote is { } remote)
        {
            op.Stepper = TaskPoll.Of(op, () => remote.FetchVersionAsync(appendTimeTicks, timeoutSeconds), v =>
            {
                string version = v.Trim();
                if (!PackageFiles.IsPlainName(version))
                {
                    op.Fail($"The asset server's version file of {Name} holds no plain version.");
                    return;
                }

                op.Version = version;
                op.Succeed();
            });
        }
        else
        {
            op.Stepper = () =>
            {
                op.Version = ActiveVersion;
                op.Succeed();
            };
        }

        op.Schedule();
        return op;
    }

    /// <summary>Makes the manifest of a version the active one; succeeds for the active version; on failure the active manifest stays.</summary>
    public ManifestOperation UpdateManifest(string? version, int timeoutSeconds)
    {
        var op = new ManifestOperation();
        if (!IsInitialized)
        {
            op.Stepper = () => op.Fail($"The package {Name} is not initialised.");
        }
        else if (string.IsNullOrEmpty(version))
        {
            op.Stepper = () => op.Fail("No version was given for the manifest update.");
        }
        else if (!PackageFiles.IsPlainName(version))
        {
            op.Stepper = () => op.Fail($"'{version}' is not a plain version name.");
        }
        else if (version == ActiveVersion)
        {
            op.Stepper = op.Succeed;
        }
        else
        {
            op.Stepper = () => UpdateFromLocal(op, version, timeoutSeconds);
        }

        op.Schedule();
        return op;
    }

    /// <summary>
    /// A downloader of the active manifest's bundles that no file system holds whole (a cached one whose size or
    /// last-write time changed since the cache committed it counts as not held, and is checked before it is fetched);
    /// without a cache (Offline, EditorSimulate, Web) it has nothing to do.
    /// </summary>
    public Downloader CreateDownloader(int maxConcurrent, int retries, int timeoutSeconds)
    {
        var d = new Downloader(maxConcurrent, retries, timeoutSeconds);
        if (IsInitialized && ActiveManifest is not null && Remote is { } remote)
        {
            List<BundleEntry> missing = ActiveManifest.Bundles.Where(b => !_fileSystems.Any(fs => fs.HoldsTrustedBundle(b))).ToList();
            d.TotalDownloadCount = missing.Count;
            d.TotalDownloadBytes = missing.Sum(b => b.Size);
            d.Starter = dl => remote.StartDownload(dl, missing);
        }

        return d;
    }

    /// <summary>
    /// Checks by hash the cached bundles that hold these addresses of the active manifest, and removes each damaged one
    /// from the cache (one warning line each), so that the next downloader counts it pending. Addresses the manifest
    /// does not list are passed over; without a cache it succeeds with nothing checked. The hashing runs on the
    /// thread pool; the operation never fails because a bundle was damaged.
    /// </summary>
    public VerifyCacheOperation VerifyCachedBundles(IEnumerable<string> addresses)
    {
        ArgumentNullException.ThrowIfNull(addresses);
        var op = new VerifyCacheOperation();
        if (Remote is { } remote && ActiveManifest is { } manifest)
        {
            BundleEntry[] bundles = addresses
                .Select(a => manifest.FindAsset(a)?.Bundle)
                .OfType<string>()
                .Distinct(StringComparer.Ordinal)
                .Select(manifest.FindBundle)
                .OfType<BundleEntry>()
                .ToArray();
            op.Stepper = TaskPoll.Of(op, () => remote.VerifyAsync(bundles), removed =>
            {
                op.Removed = removed;
                op.Succeed();
            });
        }
        else
        {
            op.Stepper = op.Succeed;
        }

        op.Schedule();
        return op;
    }

    /// <summary>Removes cached bundle files; without a cache file system it succeeds with nothing to remove.</summary>
    public ClearCacheOperation ClearCache(CacheClearMode mode)
    {
        var op = new ClearCacheOperation();
        if (Remote is { } remote)
        {
            op.Stepper = TaskPoll.Of(op, () => remote.ClearAsync(mode, ActiveManifest), error =>
            {
                if (error is null)
                {
                    op.Succeed();
                }
                else
                {
                    op.Fail(error);
                }
            });
        }

        op.Schedule();
        return op;
    }

    private void RunInitialize(InitOperation op, PlayModeParameters parameters)
    {
        var systems = new List<IPackageFileSystem>();
        foreach (FileSystemOptions options in parameters.FileSystems)
        {
            systems.Add(FileSystemFactory.Create(options, Name));
        }

        var errors = new List<string>();
        for (int i = systems.Count - 1; i >= 0; i--)
        {
            IPackageFileSystem fs = systems[i];
            try
            {
                (string Version, byte[] File)? found = fs.ReadStartupManifest();
                if (found is null)
                {
                    continue;
                }

                PackageManifest m = ManifestFile.Open(found.Value.File, TrustedKeys(fs), Name, found.Value.Version);
                _fileSystems = systems;
                ActiveManifest = m;
                Mode = parameters.Mode;
                IsInitialized = true;
                op.Succeed();
                return;
            }
            catch (Exception ex) when (ex is PackageFormatException or IOException or UnauthorizedAccessException)
            {
                errors.Add($"{fs.Kind} ({fs.PackageRoot}): {ex.Message}");
            }
        }

        op.Fail(errors.Count > 0
            ? $"The package {Name} could not be opened: {string.Join("; ", errors)}"
            : $"The package {Name} has no package files in {string.Join(", ", systems.Select(s => s.PackageRoot))}.");
    }

    private void UpdateFromLocal(ManifestOperation op, string version, int timeoutSeconds)
    {
        var errors = new List<string>();
        for (int i = _fileSystems.Count - 1; i >= 0; i--)
        {
            IPackageFileSystem fs = _fileSystems[i];
            try
            {
                byte[]? file = fs.ReadManifest(version);
                if (file is null)
                {
                    continue;
                }

                PackageManifest local = ManifestFile.Open(file, TrustedKeys(fs), Name, version);

                // The cache remembers the manifest it is to open at the next start, wherever the file came from.
                Remote?.OnManifestActivated(local, file);
                ActiveManifest = local;
                op.Succeed();
                return;
            }
            catch (Exception ex) when (ex is PackageFormatException or IOException or UnauthorizedAccessException)
            {
                errors.Add($"{fs.Kind}: {ex.Message}");
            }
        }

        if (Remote is { } remote)
        {
            op.Stepper = TaskPoll.Of(op, () => remote.FetchManifestAsync(version, timeoutSeconds), file =>
            {
                PackageManifest m = ManifestFile.Open(file, TrustedKeys(null), Name, version);

                // Stored first: a manifest that cannot be kept for the next start does not become active either.
                remote.OnManifestActivated(m, file);
                ActiveManifest = m;
                op.Succeed();
            });
            op.Stepper();
            return;
        }

        op.Fail(errors.Count > 0
            ? $"The manifest {version} of {Name} could not be read: {string.Join("; ", errors)}"
            : $"The package {Name} has no manifest of version {version}.");
    }

    /// <summary>The keys a manifest from this file system must verify against.</summary>
    internal static List<byte[]> TrustedKeys(IPackageFileSystem? fs)
    {
        var keys = new List<byte[]>();
        if (!string.IsNullOrWhiteSpace(PloxetsSystem.ManifestPublicKey))
        {
            keys.Add(ManifestFile.DecodeKey(PloxetsSystem.ManifestPublicKey));
        }

        if (fs is { TrustsSimulatedBuilds: true })
        {
            keys.Add(SimulatedBuild.PublicKey);
        }

        return keys;
    }

    internal void Shutdown()
    {
        // Transfers of a cache stop with the engine; their partial files stay for the next start to resume.
        foreach (IDisposable fs in _fileSystems.OfType<IDisposable>())
        {
            fs.Dispose();
        }

        foreach (AssetProvider p in _providers.Values.ToArray())
        {
            p.Dispose();
        }

        foreach (SceneProvider s in _sceneLoads.ToArray())
        {
            s.Dispose();
        }

        _providers.Clear();
        _sceneLoads.Clear();
        _bundles.Clear();
        ActiveManifest = null;
        IsInitialized = false;
    }
}
