using System.Collections.Concurrent;
using System.Text;
using Merovane;

namespace Ploxets;

/// <summary>
/// The cache of the Host mode, "{persistent}/plox/{package}/". It fetches the version file, manifests and bundles from
/// the asset server through the remote services, and holds only verified files under their final names: bundles are
/// streamed to "{name}.part" and renamed once their size and hash match; manifests and the version file are written
/// to a temporary file, flushed to disk and renamed over the old one. The version file names the manifest that was
/// last activated, so the next start opens it (and verifies it again).
/// </summary>
internal sealed class CacheFileSystem : DirectoryFileSystem, IRemotePackageSource, IDisposable
{
    /// <summary>The largest version file fetched.</summary>
    public const int MaxVersionFile = 1024;

    /// <summary>The largest manifest hash file fetched (64 hexadecimal digits and some white space).</summary>
    public const int MaxHashFile = 256;

    private const string TempSuffix = ".tmp";

    private readonly CancellationTokenSource _lifetime = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _claims = new(StringComparer.Ordinal);
    private readonly CommitRecord _record;

    public CacheFileSystem(string packageName, string packageRoot, IRemoteServices remote)
        : base(FileSystemKind.Cache, packageName, packageRoot)
    {
        Remote = remote;
        _record = new CommitRecord(PathOf(RecordFileName));
    }

    private string RecordFileName => PackageName + CommitRecord.Suffix;

    public IRemoteServices Remote { get; }

    /// <summary>The latest download started on this cache (for tests and diagnostics).</summary>
    internal DownloadRun? LastRun { get; private set; }

    public override (string Version, byte[] File)? ReadStartupManifest()
    {
        // Temporary manifest files are left only by a process that died while writing one; nothing else writes here yet.
        RemoveFiles(name => name.EndsWith(TempSuffix, StringComparison.Ordinal));
        return base.ReadStartupManifest();
    }

    /// <summary>Whole, and unchanged since the cache committed it or last found it sound (a bundle it holds no record of is trusted by its size).</summary>
    public override bool HoldsTrustedBundle(BundleEntry bundle)
    {
        var info = new FileInfo(PathOf(bundle.Name));
        return info.Exists && info.Length == bundle.Size && _record.Unchanged(bundle.Name, info);
    }

    /// <summary>A copy that a load found damaged is removed, so the next download fetches it; a sound one is recorded as it is.</summary>
    public override void OnBundleChecked(BundleEntry bundle, bool sound)
    {
        if (sound)
        {
            _record.Record(bundle.Name, PathOf(bundle.Name));
        }
        else
        {
            RemoveDamaged(bundle, claimed: false);
        }
    }

    public Task<IReadOnlyList<string>> VerifyAsync(IReadOnlyList<BundleEntry> bundles)
    {
        return Task.Run<IReadOnlyList<string>>(() =>
        {
            var removed = new List<string>();
            foreach (BundleEntry b in bundles)
            {
                // A bundle that a transfer is working on is that transfer's to check.
                if (!_claims.ContainsKey(b.Name) && HoldsBundle(b) && !CheckHeldBundle(b, claimed: false))
                {
                    removed.Add(b.Name);
                }
            }

            return removed;
        });
    }

    /// <summary>
    /// Checks a bundle file held at its listed size by its hash: a sound one is recorded and true; a damaged one is
    /// removed (unless another transfer works on it) and false. Runs on any thread.
    /// </summary>
    internal bool CheckHeldBundle(BundleEntry bundle, bool claimed)
    {
        string path = PathOf(bundle.Name);
        string hash;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        if (string.Equals(hash, bundle.Hash, StringComparison.OrdinalIgnoreCase))
        {
            _record.Record(bundle.Name, path);
            return true;
        }

        RemoveDamaged(bundle, claimed);
        return false;
    }

    /// <summary>Records a bundle that a transfer has just renamed into place.</summary>
    internal void RecordCommitted(BundleEntry bundle) => _record.Record(bundle.Name, PathOf(bundle.Name));

    /// <summary>Removes a cached bundle whose bytes are not the manifest's, with one line, so the next download counts it pending.</summary>
    private void RemoveDamaged(BundleEntry bundle, bool claimed)
    {
        // A transfer may be about to rename a good copy over it; the transfer's commit settles it.
        if (!claimed && _claims.ContainsKey(bundle.Name))
        {
            return;
        }

        try
        {
            File.Delete(PathOf(bundle.Name));
            _record.Forget(bundle.Name);
            Log.Warning($"Ploxets: removed the damaged cached bundle {bundle.Name} (its bytes do not have the manifest's hash); the next download fetches it again");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Ploxets: the damaged cached bundle {bundle.Name} could not be removed: {ex.Message}");
        }
    }

    public Task<string> FetchVersionAsync(bool appendTimeTicks, int timeoutSeconds)
    {
        string name = PackageFiles.VersionFileName(PackageName);
        string[] urls = UrlsOf(name);
        if (appendTimeTicks)
        {
            // A fresh query each time keeps caches between the player and the asset server from answering an old version.
            string ticks = PackageHttp.Clock.GetUtcNow().UtcTicks.ToString(System.Globalization.CultureInfo.InvariantCulture);
            urls = urls.Select(u => u + (u.Contains('?') ? "&" : "?") + "t=" + ticks).ToArray();
        }

        return Bounded(timeoutSeconds, name, async token =>
        {
            byte[] data = await PackageHttp.FetchSmallAsync(urls, name, MaxVersionFile, token).ConfigureAwait(false);
            return Encoding.UTF8.GetString(data).TrimStart('\uFEFF');
        });
    }

    public Task<byte[]> FetchManifestAsync(string version, int timeoutSeconds)
    {
        string manifestName = PackageFiles.ManifestFileName(PackageName, version);
        string hashName = PackageFiles.ManifestHashFileName(PackageName, version);
        if (!PackageFiles.IsPlainName(manifestName) || !PackageFiles.IsPlainName(hashName))
        {
            return Task.FromException<byte[]>(new PackageFormatException($"'{version}' does not make a plain manifest file name."));
        }

        string[] manifestUrls = UrlsOf(manifestName);
        string[] hashUrls = UrlsOf(hashName);
        return Bounded(timeoutSeconds, manifestName, async token =>
        {
            byte[] hashFile = await PackageHttp.FetchSmallAsync(hashUrls, hashName, MaxHashFile, token).ConfigureAwait(false);
            string expected = Encoding.ASCII.GetString(hashFile).Trim().ToLowerInvariant();
            byte[] manifest = await PackageHttp.FetchSmallAsync(manifestUrls, manifestName, ManifestFile.MaxSize, token).ConfigureAwait(false);
            string actual = ManifestFile.HashHex(manifest);
            if (actual != expected)
            {
                throw new RemoteFileException($"The manifest {manifestName} does not match its hash file (hash {actual}, expected {expected}).");
            }

            return manifest;
        });
    }

    public void OnManifestActivated(PackageManifest manifest, byte[] manifestFile)
    {
        // Throws when the files cannot be written; the package then keeps the manifest it had.
        Directory.CreateDirectory(PackageRoot);
        string manifestName = PackageFiles.ManifestFileName(PackageName, manifest.Version);
        string hashHex = ManifestFile.HashHex(manifestFile);
        byte[]? existing = ReadManifest(manifest.Version);
        if (existing is null || ManifestFile.HashHex(existing) != hashHex)
        {
            WriteAtomically(manifestName, manifestFile);
        }

        WriteAtomically(PackageFiles.ManifestHashFileName(PackageName, manifest.Version), Encoding.ASCII.GetBytes(hashHex));

        // Written last: a start never finds a version whose manifest is not already in place.
        WriteAtomically(PackageFiles.VersionFileName(PackageName), Encoding.UTF8.GetBytes(manifest.Version));
    }

    public void StartDownload(Downloader downloader, IReadOnlyList<BundleEntry> bundles)
    {
        DownloadRun.Job[] jobs;
        try
        {
            Directory.CreateDirectory(PackageRoot);

            // The remote services are the caller's code, so they are asked here, on the main thread, never from a transfer.
            jobs = bundles.Select(b =>
            {
                PathOf(b.Name);
                return new DownloadRun.Job(b, new[] { Remote.MainUrl(b.Name), Remote.FallbackUrl(b.Name) });
            }).ToArray();
        }
        catch (Exception ex)
        {
            downloader.Finish($"The download could not start: {ex.Message}");
            return;
        }

        var run = new DownloadRun(downloader, this, jobs, _lifetime.Token);
        LastRun = run;
        downloader.Stepper = run.Step;
        run.Start();
        downloader.Schedule();
    }

    public Task<string?> ClearAsync(CacheClearMode mode, PackageManifest? active)
    {
        if (mode == CacheClearMode.UnusedBundles && active is null)
        {
            return Task.FromResult<string?>("No manifest is active, so no cached bundle can be told unused.");
        }

        // Read on the main thread; the removal runs on the thread pool.
        var listed = new HashSet<string>(active?.Bundles.Select(b => b.Name) ?? Enumerable.Empty<string>(), StringComparer.Ordinal);
        bool all = mode == CacheClearMode.AllBundles;
        return Task.Run<string?>(() =>
        {
            List<string> errors = RemoveFiles(name =>
            {
                string? bundle = BundleOf(name);
                if (bundle is null)
                {
                    return false;
                }

                // A bundle that a transfer is working on is left alone, whatever the mode.
                return !_claims.ContainsKey(bundle) && (all || !listed.Contains(bundle));
            });
            CompactRecord(errors);
            return errors.Count == 0 ? null : $"Some cached files could not be removed: {string.Join("; ", errors.Take(5))}";
        });
    }

    /// <summary>Rewrites the record with the bundles still in the folder, so it does not grow with every update.</summary>
    private void CompactRecord(List<string> errors)
    {
        try
        {
            _record.Compact(name => File.Exists(PathOf(name)), data => WriteAtomically(RecordFileName, data));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.Add($"{RecordFileName}: {ex.Message}");
        }
    }

    /// <summary>Stops every transfer of this cache at once, leaving its files as they are.</summary>
    public void Dispose()
    {
        _lifetime.Cancel();
    }

    /// <summary>Waits until no other transfer works on the bundle, then holds it until disposed.</summary>
    internal async Task<FileClaim> ClaimAsync(string bundleName, CancellationToken token)
    {
        string finalPath = PathOf(bundleName);
        while (true)
        {
            var mine = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            TaskCompletionSource current = _claims.GetOrAdd(bundleName, mine);
            if (ReferenceEquals(current, mine))
            {
                return new FileClaim(this, bundleName, mine, finalPath);
            }

            await current.Task.WaitAsync(token).ConfigureAwait(false);
        }
    }

    /// <summary>The bytes of a bundle's partial file that a transfer can go on from (0 when there is none, or it is longer than the bundle).</summary>
    internal long PartialLength(BundleEntry bundle)
    {
        try
        {
            var info = new FileInfo(PathOf(bundle.Name) + BundleTransfer.PartSuffix);
            return info.Exists && info.Length <= bundle.Size ? info.Length : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>Removes partial bundle files, except those named and those a transfer is working on.</summary>
    internal void RemoveStalePartFiles(IEnumerable<string> keepBundles)
    {
        var keep = new HashSet<string>(keepBundles, StringComparer.Ordinal);
        RemoveFiles(name => name.EndsWith(BundleTransfer.PartSuffix, StringComparison.Ordinal)
            && BundleOf(name) is { } b && !keep.Contains(b) && !_claims.ContainsKey(b));
    }

    /// <summary>The bundle a cache file belongs to: "x.bundle" and "x.bundle.part" give "x.bundle"; other files none.</summary>
    private static string? BundleOf(string fileName)
    {
        if (fileName.EndsWith(PackageFiles.BundleExtension, StringComparison.Ordinal))
        {
            return fileName;
        }

        if (fileName.EndsWith(PackageFiles.BundleExtension + BundleTransfer.PartSuffix, StringComparison.Ordinal))
        {
            return fileName[..^BundleTransfer.PartSuffix.Length];
        }

        return null;
    }

    private List<string> RemoveFiles(Func<string, bool> select)
    {
        var errors = new List<string>();
        if (!Directory.Exists(PackageRoot))
        {
            return errors;
        }

        foreach (string path in Directory.EnumerateFiles(PackageRoot))
        {
            string name = Path.GetFileName(path);
            if (!select(name))
            {
                continue;
            }

            try
            {
                File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                errors.Add($"{name}: {ex.Message}");
            }
        }

        return errors;
    }

    private string[] UrlsOf(string fileName) => new[] { Remote.MainUrl(fileName), Remote.FallbackUrl(fileName) };

    /// <summary>Runs a fetch on the thread pool under one time-out for the whole of it; ends early when the cache is disposed.</summary>
    private Task<T> Bounded<T>(int timeoutSeconds, string fileName, Func<CancellationToken, Task<T>> fetch)
    {
        TimeSpan timeout = PackageHttp.TimeoutOf(timeoutSeconds);
        CancellationToken lifetime = _lifetime.Token;
        return Task.Run(async () =>
        {
            using var timer = new TransferTimer(lifetime, timeout);
            try
            {
                return await fetch(timer.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!lifetime.IsCancellationRequested)
            {
                throw new TimeoutException($"The asset server did not deliver {fileName} within {timeout.TotalSeconds:0.#} s.");
            }
        });
    }

    /// <summary>Replaces a file of this cache by a temporary file in the same folder, flushed to disk, then renamed over it.</summary>
    private void WriteAtomically(string fileName, byte[] data)
    {
        string final = PathOf(fileName);
        string temp = final + "." + Guid.NewGuid().ToString("N") + TempSuffix;
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }

            File.Move(temp, final, overwrite: true);
        }
        catch
        {
            BundleTransfer.DeleteQuietly(temp);
            throw;
        }
    }

    /// <summary>A transfer's hold on one bundle of this cache.</summary>
    internal sealed class FileClaim : IDisposable
    {
        private readonly CacheFileSystem _owner;
        private readonly string _name;
        private readonly TaskCompletionSource _released;

        public FileClaim(CacheFileSystem owner, string name, TaskCompletionSource released, string finalPath)
        {
            _owner = owner;
            _name = name;
            _released = released;
            FinalPath = finalPath;
        }

        public string FinalPath { get; }

        public void Dispose()
        {
            _owner._claims.TryRemove(new KeyValuePair<string, TaskCompletionSource>(_name, _released));
            _released.TrySetResult();
        }
    }
}
