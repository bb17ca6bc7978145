namespace Ploxets;

/// <summary>Names of a package's files and the test that keeps every name inside the package's folders.</summary>
public static class PackageFiles
{
    /// <summary>The version file of a package: "{package}.version".</summary>
    public static string VersionFileName(string package) => package + ".version";

    /// <summary>The manifest file of a package version: "{package}_{version}.manifest".</summary>
    public static string ManifestFileName(string package, string version) => $"{package}_{version}.manifest";

    /// <summary>The hash file of a manifest: "{package}_{version}.hash" (SHA-256 of the manifest file, hexadecimal).</summary>
    public static string ManifestHashFileName(string package, string version) => $"{package}_{version}.hash";

    /// <summary>The file extension of bundles.</summary>
    public const string BundleExtension = ".bundle";

    private static readonly char[] UrlSignificant = { '%', '?', '#' };

    /// <summary>True for a plain file name: not empty, no separator, not "." or "..", not rooted, no invalid character, nothing a URL reads differently (%, ?, #).</summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == ".." || name.Length > 200)
        {
            return false;
        }

        // '%', '?' and '#' would be read differently once the name is part of an asset server's address.
        if (name.Contains('/') || name.Contains('\\') || name.Contains(':') || name.IndexOfAny(UrlSignificant) >= 0 || Path.IsPathRooted(name))
        {
            return false;
        }

        foreach (char c in name)
        {
            if (c < 0x20 || Array.IndexOf(Path.GetInvalidFileNameChars(), c) >= 0)
            {
                return false;
            }
        }

        return name.Trim().Length == name.Length && !name.EndsWith('.');
    }
}
