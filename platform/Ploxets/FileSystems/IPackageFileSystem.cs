namespace Ploxets;

/// <summary>
/// Where a package's files come from. A package has one or more, in the order of its play-mode parameters; later
/// ones take precedence for the start-up manifest and for bundles (the cache over the built-in folder).
/// Every member runs on the main thread; file names handed in are checked plain names.
/// </summary>
internal interface IPackageFileSystem
{
    /// <summary>The kind of file system.</summary>
    FileSystemKind Kind { get; }

    /// <summary>The folder of this package's files.</summary>
    string PackageRoot { get; }

    /// <summary>True when manifests signed with the process's simulated-build key are trusted here (the editor only).</summary>
    bool TrustsSimulatedBuilds { get; }

    /// <summary>The manifest file this file system offers at start-up, with its version; null when it holds none. Throws <see cref="PackageFormatException"/> for unreadable files.</summary>
    (string Version, byte[] File)? ReadStartupManifest();

    /// <summary>The manifest file of a version that this file system holds, or null.</summary>
    byte[]? ReadManifest(string version);

    /// <summary>True when the bundle file is present whole (its listed size); the hash is checked when it is read.</summary>
    bool HoldsBundle(BundleEntry bundle);

    /// <summary>
    /// True when the bundle is present whole and, where the file system keeps a record of the files it committed,
    /// unchanged since (size and last-write time); a download fetches, or first checks, every bundle that no file
    /// system holds so.
    /// </summary>
    bool HoldsTrustedBundle(BundleEntry bundle);

    /// <summary>
    /// Told after a read of the bundle from this file system was checked against the manifest's size and hash: a copy
    /// that failed is removed where the file system can fetch it again; a sound one may be recorded as checked.
    /// </summary>
    void OnBundleChecked(BundleEntry bundle, bool sound);

    /// <summary>The bundle file's bytes; throws <see cref="PackageFormatException"/> or <see cref="IOException"/> when it cannot be read.</summary>
    byte[] ReadBundle(BundleEntry bundle);
}

/// <summary>
/// A file system that fetches from an asset server (the cache of the Host mode). The package asks it for the newest
/// version, for a version's manifest, tells it which manifest it made active, and hands it the downloader.
/// Tasks may complete on any thread; the package polls them in its frame step.
/// </summary>
internal interface IRemotePackageSource
{
    /// <summary>The newest version's text from the server's version file.</summary>
    Task<string> FetchVersionAsync(bool appendTimeTicks, int timeoutSeconds);

    /// <summary>The manifest file of a version, fetched (or found in the cache); the package verifies it.</summary>
    Task<byte[]> FetchManifestAsync(string version, int timeoutSeconds);

    /// <summary>Runs after the package has verified and activated a manifest (to remember it for the next start).</summary>
    void OnManifestActivated(PackageManifest manifest, byte[] manifestFile);

    /// <summary>Starts fetching bundles into the cache; reports through the downloader and finishes it.</summary>
    void StartDownload(Downloader downloader, IReadOnlyList<BundleEntry> bundles);

    /// <summary>Removes cached bundles; the task's result is an error text or null.</summary>
    Task<string?> ClearAsync(CacheClearMode mode, PackageManifest? active);

    /// <summary>Checks the cached copies of these bundles by hash and removes each damaged one; the task's result names those removed.</summary>
    Task<IReadOnlyList<string>> VerifyAsync(IReadOnlyList<BundleEntry> bundles);
}
