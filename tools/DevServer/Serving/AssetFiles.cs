namespace DevServer;

/// <summary>Maps request paths to files under the asset root, refusing anything that resolves outside it.</summary>
internal sealed class AssetFiles
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private readonly string _realRoot;
    private readonly string _rootPrefix;

    public AssetFiles(string assetRoot)
    {
        string full = Path.GetFullPath(assetRoot);
        if (!Directory.Exists(full))
            throw new DirectoryNotFoundException($"asset root not found: {full}");
        _realRoot = Path.TrimEndingDirectorySeparator(RealPath(full));
        _rootPrefix = _realRoot + Path.DirectorySeparatorChar;
    }

    /// <summary>The regular file a relative path names, or null when there is none inside the root.</summary>
    public FileInfo? Find(IReadOnlyList<string> segments)
    {
        if (segments.Count == 0)
            return null;
        try
        {
            string full = Path.GetFullPath(Path.Combine([_realRoot, .. segments]));
            if (!full.StartsWith(_rootPrefix, PathComparison))
                return null;
            // A link inside the root may point anywhere; only where it finally lands counts.
            string real = RealPath(full);
            if (!real.StartsWith(_rootPrefix, PathComparison))
                return null;
            var file = new FileInfo(real);
            return file.Exists ? file : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The path with every symbolic link along it resolved; parts that do not exist are kept as written.</summary>
    private static string RealPath(string path, int depth = 0)
    {
        if (depth > 40)
            throw new IOException("too many levels of symbolic links");
        string full = Path.GetFullPath(path);
        string current = Path.GetPathRoot(full)!;
        string[] parts = full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            string next = Path.Combine(current, parts[i]);
            string? target = new FileInfo(next).LinkTarget;
            if (target != null)
            {
                string resolved = Path.GetFullPath(target, current);
                return RealPath(Path.Combine([resolved, .. parts[(i + 1)..]]), depth + 1);
            }
            current = next;
        }
        return current;
    }
}
