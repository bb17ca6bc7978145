namespace Ploxets;

/// <summary>What a package knows of an asset location.</summary>
public sealed class AssetInfo
{
    internal AssetInfo(string address, string assetPath, string? bundle = null, Type? assetType = null)
    {
        Address = address;
        AssetPath = assetPath;
        BundleName = bundle;
        AssetType = assetType;
    }

    /// <summary>The location asked for.</summary>
    public string Address { get; }

    /// <summary>The asset's path in the package source (as "Assets/AssetsPackage/..."); "" when the package does not know the location.</summary>
    public string AssetPath { get; }

    /// <summary>The bundle file that holds the asset; null when unknown.</summary>
    public string? BundleName { get; }

    /// <summary>The engine type the asset decodes to; null when unknown.</summary>
    public Type? AssetType { get; }

    /// <summary>True when the package knows the location.</summary>
    public bool IsKnown => AssetPath.Length > 0;
}
