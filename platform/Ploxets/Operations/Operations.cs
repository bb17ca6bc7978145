namespace Ploxets;

/// <summary>The initialisation of a package for a play mode.</summary>
public sealed class InitOperation : PackageOperation
{
    internal InitOperation()
    {
    }
}

/// <summary>A request for the newest version of a package.</summary>
public sealed class VersionOperation : PackageOperation
{
    internal VersionOperation()
    {
    }

    /// <summary>The version found; null until the request has succeeded.</summary>
    public string? Version { get; internal set; }
}

/// <summary>An update of the package's active manifest to a version.</summary>
public sealed class ManifestOperation : PackageOperation
{
    internal ManifestOperation()
    {
    }
}

/// <summary>A clearing of cached package files.</summary>
public sealed class ClearCacheOperation : PackageOperation
{
    internal ClearCacheOperation()
    {
    }
}

/// <summary>A check by hash of cached bundles, which removes the damaged ones.</summary>
public sealed class VerifyCacheOperation : PackageOperation
{
    internal VerifyCacheOperation()
    {
    }

    /// <summary>The names of the bundles found damaged and removed; empty until the check has succeeded.</summary>
    public IReadOnlyList<string> Removed { get; internal set; } = Array.Empty<string>();
}

/// <summary>The unloading of a scene that a scene handle loaded.</summary>
public sealed class SceneUnloadOperation : PackageOperation
{
    internal SceneUnloadOperation()
    {
    }
}

/// <summary>The unloading of every asset that nothing references.</summary>
public sealed class UnloadUnusedOperation : PackageOperation
{
    internal UnloadUnusedOperation()
    {
    }
}
