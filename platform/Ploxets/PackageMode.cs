namespace Ploxets;

/// <summary>How a package finds its files.</summary>
public enum PackageMode
{
    /// <summary>A simulated build of the package source, made on request; only when the player runs as the editor.</summary>
    EditorSimulate = 0,
    /// <summary>Only the files built into the player.</summary>
    Offline = 1,
    /// <summary>The built-in files, then a cache filled from an asset server.</summary>
    Host = 2,
    /// <summary>Files served by the web server of a web build; only in a web build.</summary>
    Web = 3,
    /// <summary>File systems of the caller's own; not offered by this system.</summary>
    Custom = 4,
}

/// <summary>Which cached bundle files a clearing removes.</summary>
public enum CacheClearMode
{
    /// <summary>Every cached bundle file.</summary>
    AllBundles,
    /// <summary>Cached bundle files that the active manifest no longer lists.</summary>
    UnusedBundles,
}
