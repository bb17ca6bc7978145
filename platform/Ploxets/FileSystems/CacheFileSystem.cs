namespace Ploxets;

/// <summary>
/// The cache of the Host mode under the persistent data folder. Its local side reads bundles and manifests that are
/// already in its folder; fetching from the asset server comes with the downloader.
/// </summary>
internal sealed class CacheFileSystem : DirectoryFileSystem, IRemotePackageSource
{
    public CacheFileSystem(string packageName, string packageRoot, IRemoteServices remote)
        : base(FileSystemKind.Cache, packageName, packageRoot)
    {
        Remote = remote;
    }

    public IRemoteServices Remote { get; }

    // Until the cache remembers an activated manifest, start-up comes from the built-in folder.
    public override (string Version, byte[] File)? ReadStartupManifest() => null;

    public Task<string> FetchVersionAsync(bool appendTimeTicks, int timeoutSeconds) =>
        Task.FromException<string>(new NotSupportedException("The cache cannot fetch from the asset server yet."));

    public Task<byte[]> FetchManifestAsync(string version, int timeoutSeconds) =>
        Task.FromException<byte[]>(new NotSupportedException("The cache cannot fetch from the asset server yet."));

    public void OnManifestActivated(PackageManifest manifest, byte[] manifestFile)
    {
    }

    public void StartDownload(Downloader downloader, IReadOnlyList<BundleEntry> bundles) =>
        downloader.Finish("The cache cannot fetch from the asset server yet.");

    public Task<string?> ClearAsync(CacheClearMode mode, PackageManifest? active) => Task.FromResult<string?>(null);
}
