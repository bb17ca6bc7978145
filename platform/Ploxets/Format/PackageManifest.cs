using System.Text.Json;
using System.Text.Json.Serialization;
using Merovane;

namespace Ploxets;

/// <summary>A package manifest: its bundles with size and hash, its assets with address, kind, path and bundle.</summary>
public sealed class PackageManifest
{
    /// <summary>The manifest format this system reads and writes.</summary>
    public const int CurrentFormat = 1;

    private Dictionary<string, AssetEntry>? _byAddress;
    private Dictionary<string, BundleEntry>? _byBundle;

    /// <summary>The manifest format.</summary>
    public int Format { get; set; } = CurrentFormat;

    /// <summary>The package the manifest belongs to.</summary>
    public string Package { get; set; } = "";

    /// <summary>The package version.</summary>
    public string Version { get; set; } = "";

    /// <summary>Every bundle file, sorted by name.</summary>
    public List<BundleEntry> Bundles { get; set; } = new();

    /// <summary>Every asset, sorted by address.</summary>
    public List<AssetEntry> Assets { get; set; } = new();

    /// <summary>The asset at an address, or null.</summary>
    public AssetEntry? FindAsset(string address) => Index().TryGetValue(address, out AssetEntry? a) ? a : null;

    /// <summary>The bundle of that name, or null.</summary>
    public BundleEntry? FindBundle(string name)
    {
        _byBundle ??= Bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        return _byBundle.TryGetValue(name, out BundleEntry? b) ? b : null;
    }

    /// <summary>The manifest's JSON; the same manifest always gives the same bytes.</summary>
    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, ManifestJsonContext.Default.PackageManifest);

    /// <summary>Reads and checks a manifest's JSON; throws <see cref="PackageFormatException"/> for anything malformed.</summary>
    public static PackageManifest FromJson(ReadOnlySpan<byte> json)
    {
        PackageManifest? m = PlainManifest.TryRead(json);
        try
        {
            m ??= JsonSerializer.Deserialize(json, ManifestJsonContext.Default.PackageManifest);
        }
        catch (JsonException ex)
        {
            throw new PackageFormatException($"The manifest is not valid JSON: {ex.Message}", ex);
        }

        if (m is null)
        {
            throw new PackageFormatException("The manifest is empty.");
        }

        m.Validate();
        return m;
    }

    private Dictionary<string, AssetEntry> Index()
    {
        if (_byAddress is null)
        {
            var d = new Dictionary<string, AssetEntry>(Assets.Count, StringComparer.Ordinal);
            foreach (AssetEntry a in Assets)
            {
                d.TryAdd(a.Address, a);
            }

            _byAddress = d;
        }

        return _byAddress;
    }

    private void Validate()
    {
        if (Format != CurrentFormat)
        {
            throw new PackageFormatException($"The manifest has format {Format}; this player reads format {CurrentFormat}.");
        }

        if (!PackageFiles.IsPlainName(Package) || !PackageFiles.IsPlainName(Version))
        {
            throw new PackageFormatException("The manifest's package name or version is not a plain name.");
        }

        Bundles ??= new();
        Assets ??= new();
        var bundles = new Dictionary<string, BundleEntry>(Bundles.Count, StringComparer.Ordinal);
        foreach (BundleEntry? b in Bundles)
        {
            if (b is null || !PackageFiles.IsPlainName(b.Name))
            {
                throw new PackageFormatException($"The manifest names a bundle '{b?.Name}' that is not a plain file name.");
            }

            if (b.Size < 0 || b.Hash is null || b.Hash.Length != 64 || !b.Hash.All(Uri.IsHexDigit))
            {
                throw new PackageFormatException($"The manifest's bundle {b.Name} has no valid size and hash.");
            }

            if (!bundles.TryAdd(b.Name, b))
            {
                throw new PackageFormatException($"The manifest lists the bundle {b.Name} twice.");
            }
        }

        var addresses = new HashSet<string>(StringComparer.Ordinal);
        foreach (AssetEntry? a in Assets)
        {
            if (a is null || string.IsNullOrEmpty(a.Address) || string.IsNullOrEmpty(a.Path))
            {
                throw new PackageFormatException("The manifest has an asset without address or path.");
            }

            if (!addresses.Add(a.Address))
            {
                throw new PackageFormatException($"The manifest lists the address {a.Address} twice.");
            }

            if (a.Bundle is null || !bundles.ContainsKey(a.Bundle))
            {
                throw new PackageFormatException($"The asset {a.Address} lies in a bundle '{a.Bundle}' that the manifest does not list.");
            }

            if (!Enum.IsDefined(a.Kind))
            {
                throw new PackageFormatException($"The asset {a.Address} has an unknown kind.");
            }
        }

        _byBundle = bundles;
    }
}

/// <summary>A bundle file of a manifest.</summary>
public sealed class BundleEntry
{
    /// <summary>The bundle's file name: its content hash and ".bundle".</summary>
    public string Name { get; set; } = "";

    /// <summary>The file's size in bytes.</summary>
    public long Size { get; set; }

    /// <summary>SHA-256 of the file, lower-case hexadecimal.</summary>
    public string Hash { get; set; } = "";
}

/// <summary>An asset of a manifest.</summary>
public sealed class AssetEntry
{
    /// <summary>The location the asset loads by.</summary>
    public string Address { get; set; } = "";

    /// <summary>The asset's kind, which decides the engine type it decodes to.</summary>
    public AssetKind Kind { get; set; }

    /// <summary>The asset's path in the package source ("Assets/AssetsPackage/..."); also its key inside the bundle.</summary>
    public string Path { get; set; } = "";

    /// <summary>The name of the bundle holding it.</summary>
    public string Bundle { get; set; } = "";
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UseStringEnumConverter = true)]
[JsonSerializable(typeof(PackageManifest))]
internal sealed partial class ManifestJsonContext : JsonSerializerContext
{
}
