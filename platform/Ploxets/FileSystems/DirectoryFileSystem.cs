/*
 * Serves one package's version file, manifests and bundles straight from a local folder. Start-up
 * reads the version file first, and its text picks the manifest to load; bundles are then looked
 * up by the names in their entries. Every name goes through PathOf before the disk is touched, and
 * whole-file reads go through ReadBounded, which caps their size. Signatures and hashes are not
 * checked here, so callers get raw bytes.
 */
namespace Ploxets;

/// <summary>A package's files in one folder: "{package}.version", "{package}_{version}.manifest" and the bundles.</summary>
internal class DirectoryFileSystem : IPackageFileSystem
{
    /// <summary>The largest version file read.</summary>
    private const int MaxVersionFile = 1024;

    public DirectoryFileSystem(FileSystemKind kind, string packageName, string packageRoot)
    {
        Kind = kind;
        PackageName = packageName;
        // Made absolute and normalised because PathOf compares it as text with the parent folder
        // of each full path.
        PackageRoot = Path.GetFullPath(packageRoot);
    }

    public FileSystemKind Kind { get; }

    public string PackageName { get; }

    public string PackageRoot { get; }

    public virtual bool TrustsSimulatedBuilds => Kind == FileSystemKind.Editor;

    /// <summary>
    /// Null only when there is no version file; one that is empty, malformed or names an absent
    /// manifest throws instead.
    /// </summary>
    public virtual (string Version, byte[] File)? ReadStartupManifest()
    {
        string versionPath = PathOf(PackageFiles.VersionFileName(PackageName));
        if (!File.Exists(versionPath))
        {
            return null;
        }

        byte[] raw = ReadBounded(versionPath, MaxVersionFile);
        string version = System.Text.Encoding.UTF8.GetString(raw).Trim().TrimStart('\uFEFF');
        if (!PackageFiles.IsPlainName(version))
        {
            throw new PackageFormatException($"The version file of {PackageName} holds no plain version.");
        }

        byte[]? manifest = ReadManifest(version);
        if (manifest is null)
        {
            throw new PackageFormatException($"The manifest {PackageFiles.ManifestFileName(PackageName, version)} is missing.");
        }

        return (version, manifest);
    }

    public virtual byte[]? ReadManifest(string version)
    {
        string path = PathOf(PackageFiles.ManifestFileName(PackageName, version));
        return File.Exists(path) ? ReadBounded(path, ManifestFile.MaxSize) : null;
    }

    public virtual bool HoldsBundle(BundleEntry bundle)
    {
        var info = new FileInfo(PathOf(bundle.Name));
        // Exists must come first, since Length throws for a missing file.
        return info.Exists && info.Length == bundle.Size;
    }

    /// <summary>
    /// No commit record is kept here, so a matching size is enough.
    /// </summary>
    public virtual bool HoldsTrustedBundle(BundleEntry bundle) => HoldsBundle(bundle);

    public virtual void OnBundleChecked(BundleEntry bundle, bool sound)
    {
        // The built-in and the editor's files are the build's own: nothing here can fetch a damaged one again.
    }

    public virtual byte[] ReadBundle(BundleEntry bundle)
    {
        string path = PathOf(bundle.Name);
        if (!File.Exists(path))
        {
            throw new PackageFormatException($"The bundle {bundle.Name} is missing.");
        }

        // The listed size is only an upper limit: a shorter file is returned as it is, for the
        // hash check to reject.
        return ReadBounded(path, bundle.Size);
    }

    /// <summary>A file of this package by its plain name; refuses any name that could leave the package folder.</summary>
    protected string PathOf(string fileName)
    {
        if (!PackageFiles.IsPlainName(fileName))
        {
            throw new PackageFormatException($"'{fileName}' is not a plain file name.");
        }

        string full = Path.GetFullPath(Path.Combine(PackageRoot, fileName));
        // GetDirectoryName gives no trailing separator, so the root's is trimmed before comparing.
        if (!string.Equals(Path.GetDirectoryName(full), PackageRoot.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
        {
            throw new PackageFormatException($"'{fileName}' lies outside the package folder.");
        }

        return full;
    }

    /// <summary>Reads a file, refusing one larger than expected rather than reading it whole.</summary>
    protected static byte[] ReadBounded(string path, long max)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // A file of exactly max bytes passes: 1024 is read, 1025 refused.
        if (fs.Length > max)
        {
            throw new PackageFormatException($"{Path.GetFileName(path)} is larger than expected ({fs.Length} bytes, at most {max}).");
        }

        var data = new byte[fs.Length];
        fs.ReadExactly(data);
        return data;
    }
}
