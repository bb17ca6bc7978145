using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Merovane;

namespace Ploxets.Build;

/// <summary>What to build.</summary>
public sealed class BuildOptions
{
    /// <summary>The package source folder (with package.json).</summary>
    public required string SourceFolder { get; init; }

    /// <summary>Further input folders laid over the source folder: a file at the same relative path as in the source is an error.</summary>
    public IReadOnlyList<string> ExtraFolders { get; init; } = Array.Empty<string>();

    /// <summary>The folder that receives the version file, the manifest and the bundles (a built-in package folder or a server version folder).</summary>
    public required string OutputFolder { get; init; }

    /// <summary>The package's name.</summary>
    public required string PackageName { get; init; }

    /// <summary>The version to build.</summary>
    public required string Version { get; init; }

    /// <summary>The private key that signs the manifest.</summary>
    public required ECDsa SigningKey { get; init; }
}

/// <summary>What a build wrote.</summary>
public sealed class BuildResult
{
    internal BuildResult(PackageManifest manifest, string manifestPath, string versionPath, int written, int kept)
    {
        Manifest = manifest;
        ManifestPath = manifestPath;
        VersionPath = versionPath;
        BundlesWritten = written;
        BundlesKept = kept;
    }

    /// <summary>The manifest built.</summary>
    public PackageManifest Manifest { get; }

    /// <summary>The manifest file.</summary>
    public string ManifestPath { get; }

    /// <summary>The version file.</summary>
    public string VersionPath { get; }

    /// <summary>Bundles newly written.</summary>
    public int BundlesWritten { get; }

    /// <summary>Bundles already present with the same content (same name), left alone.</summary>
    public int BundlesKept { get; }
}

/// <summary>
/// Builds a package: bundles named by their content hash, a signed manifest and the version file. The same input
/// gives the same bundles and the same manifest body, so unchanged bundles keep their names between versions.
/// </summary>
public static class PackageBuilder
{
    /// <summary>The prefix of every asset path: the path a source file has in the package ("Assets/AssetsPackage/" + its path in the source).</summary>
    public const string AssetPathPrefix = "Assets/AssetsPackage/";

    /// <summary>Builds a package into the output folder; throws <see cref="BuildException"/> on bad input.</summary>
    public static BuildResult Build(BuildOptions options)
    {
        if (!PackageFiles.IsPlainName(options.PackageName))
        {
            throw new BuildException($"'{options.PackageName}' is not a plain package name.");
        }

        if (!PackageFiles.IsPlainName(options.Version))
        {
            throw new BuildException($"'{options.Version}' is not a plain version name.");
        }

        PackageSource source = PackageSource.Load(options.SourceFolder);
        List<Collected> assets = Collect(source, options);
        var bundles = new List<(BundleEntry Entry, byte[] Data)>();
        var manifestAssets = new List<AssetEntry>();
        foreach (IGrouping<string, Collected> bundle in assets.GroupBy(a => a.BundleKey).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            List<Collected> members = bundle.OrderBy(a => a.AssetPath, StringComparer.Ordinal).ToList();
            byte[] data = BundleFile.Write(members.Select(m => (m.AssetPath, File.ReadAllBytes(m.FilePath))).ToList());
            string hash = ManifestFile.HashHex(data);
            var entry = new BundleEntry { Name = hash + PackageFiles.BundleExtension, Size = data.Length, Hash = hash };
            bundles.Add((entry, data));

            foreach (Collected m in members)
            {
                manifestAssets.Add(new AssetEntry { Address = m.Address, Kind = m.Kind, Path = m.AssetPath, Bundle = entry.Name });
            }
        }

        var manifest = new PackageManifest
        {
            Package = options.PackageName,
            Version = options.Version,
            Bundles = bundles.Select(b => b.Entry).OrderBy(b => b.Name, StringComparer.Ordinal).ToList(),
            Assets = manifestAssets.OrderBy(a => a.Address, StringComparer.Ordinal).ToList(),
        };

        Directory.CreateDirectory(options.OutputFolder);
        int written = 0, kept = 0;
        foreach ((BundleEntry entry, byte[] data) in bundles)
        {
            string path = Path.Combine(options.OutputFolder, entry.Name);
            if (File.Exists(path) && new FileInfo(path).Length == data.Length && ManifestFile.HashHex(File.ReadAllBytes(path)) == entry.Hash)
            {
                kept++;
                continue;
            }

            WriteAtomic(path, data);
            written++;
        }

        byte[] body = manifest.ToJson();
        string manifestPath = Path.Combine(options.OutputFolder, PackageFiles.ManifestFileName(options.PackageName, options.Version));
        byte[] file = ExistingSignedFile(manifestPath, body, options.SigningKey)
            ?? ManifestFile.Wrap(body, options.SigningKey.SignData(body, HashAlgorithmName.SHA256));
        WriteAtomic(manifestPath, file);
        WriteAtomic(Path.Combine(options.OutputFolder, PackageFiles.ManifestHashFileName(options.PackageName, options.Version)), Encoding.ASCII.GetBytes(ManifestFile.HashHex(file)));

        // The version file goes last, so a reader never finds a version whose manifest is not there yet.
        string versionPath = Path.Combine(options.OutputFolder, PackageFiles.VersionFileName(options.PackageName));
        WriteAtomic(versionPath, Encoding.UTF8.GetBytes(options.Version));
        return new BuildResult(manifest, manifestPath, versionPath, written, kept);
    }

    /// <summary>
    /// ECDSA signatures differ from one signing to the next; keeping a verifying file of the same body makes a rebuild
    /// of unchanged input give the same manifest bytes.
    /// </summary>
    private static byte[]? ExistingSignedFile(string path, byte[] body, ECDsa key)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        byte[] existing = File.ReadAllBytes(path);
        try
        {
            ReadOnlySpan<byte> existingBody = ManifestFile.Verify(existing, new[] { key.ExportSubjectPublicKeyInfo() });
            return existingBody.SequenceEqual(body) ? existing : null;
        }
        catch (PackageFormatException)
        {
            return null;
        }
    }

    private static List<Collected> Collect(PackageSource source, BuildOptions options)
    {
        var roots = new List<string> { Path.GetFullPath(options.SourceFolder) };
        roots.AddRange(options.ExtraFolders.Select(Path.GetFullPath));
        foreach (string r in roots)
        {
            if (!Directory.Exists(r))
            {
                throw new BuildException($"The input folder {r} does not exist.");
            }
        }

        var byAddress = new Dictionary<string, Collected>(StringComparer.Ordinal);
        var byRelative = new Dictionary<string, string>(StringComparer.Ordinal);
        var groupNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (GroupSpec group in source.Groups)
        {
            if (!PackageFiles.IsPlainName(group.Name))
            {
                throw new BuildException($"The group name '{group.Name}' is not a plain name.");
            }

            if (!groupNames.Add(group.Name))
            {
                throw new BuildException($"The group {group.Name} is described twice.");
            }

            foreach (RuleSpec rule in group.AllRules())
            {
                Regex pattern = PatternOf(rule.Pattern);
                foreach (string root in roots)
                {
                    string folder = Path.GetFullPath(Path.Combine(root, rule.Folder));
                    if (!IsInside(root, folder))
                    {
                        throw new BuildException($"The rule folder '{rule.Folder}' of {group.Name} lies outside its input folder.");
                    }

                    if (!Directory.Exists(folder))
                    {
                        continue;
                    }

                    SearchOption depth = rule.Recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly;
                    foreach (string file in Directory.EnumerateFiles(folder, "*", depth).Order(StringComparer.Ordinal))
                    {
                        string name = Path.GetFileName(file);
                        string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                        if (!pattern.IsMatch(name) || relative == PackageSource.FileName)
                        {
                            continue;
                        }

                        if (byRelative.TryGetValue(relative, out string? other) && other != file)
                        {
                            throw new BuildException($"{relative} is in two input folders ({other} and {file}).");
                        }

                        byRelative[relative] = file;
                        string address = rule.Address
                            .Replace("{group}", group.Name, StringComparison.Ordinal)
                            .Replace("{file_noext}", Path.GetFileNameWithoutExtension(name), StringComparison.Ordinal)
                            .Replace("{file}", name, StringComparison.Ordinal);
                        if (address.Length == 0 || address.Contains('{'))
                        {
                            throw new BuildException($"The address template '{rule.Address}' of {group.Name} gives '{address}' for {relative}.");
                        }

                        AssetKind kind = AssetCodec.KindOf(Path.GetExtension(name));
                        var c = new Collected(address, AssetPathPrefix + relative, file, kind,
                            group.Pack == PackMode.File ? group.Name + "/" + relative : group.Name);
                        if (byAddress.TryGetValue(address, out Collected? clash))
                        {
                            if (clash.FilePath == file)
                            {
                                continue;
                            }

                            throw new BuildException($"The address {address} is given to both {clash.AssetPath} and {c.AssetPath}.");
                        }

                        Check(c);
                        byAddress.Add(address, c);
                    }
                }
            }
        }

        return byAddress.Values.ToList();
    }

    /// <summary>Decodes the assets the engine parses, so that a broken prefab, scene or texture fails the build and not the player.</summary>
    private static void Check(Collected c)
    {
        if (c.Kind is not (AssetKind.Prefab or AssetKind.Scene or AssetKind.Texture))
        {
            return;
        }

        try
        {
            AssetCodec.Decode(c.Kind, Path.GetFileNameWithoutExtension(c.FilePath), File.ReadAllBytes(c.FilePath), Path.GetExtension(c.FilePath));
        }
        catch (InvalidDataException ex)
        {
            throw new BuildException($"{c.AssetPath} cannot be read as {c.Kind}: {ex.Message}", ex);
        }
    }

    private static Regex PatternOf(string pattern)
    {
        IEnumerable<string> parts = (string.IsNullOrEmpty(pattern) ? "*" : pattern)
            .Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(p => "^" + Regex.Escape(p).Replace("\\*", ".*").Replace("\\?", ".") + "$");
        return new Regex(string.Join("|", parts), RegexOptions.CultureInvariant);
    }

    private static bool IsInside(string root, string path)
    {
        string r = root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return path == root.TrimEnd(Path.DirectorySeparatorChar) || path.StartsWith(r, StringComparison.Ordinal);
    }

    private static void WriteAtomic(string path, byte[] data)
    {
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, data);
        File.Move(temp, path, overwrite: true);
    }

    private sealed record Collected(string Address, string AssetPath, string FilePath, AssetKind Kind, string BundleKey);
}
