using System.Text.Json;
using System.Text.Json.Nodes;

namespace Merovane;

/// <summary>The kinds of asset the engine knows, by file extension.</summary>
public enum AssetKind
{
    /// <summary>Bytes and text (any extension not listed below).</summary>
    Bytes,
    /// <summary>PNG texture.</summary>
    Texture,
    /// <summary>TrueType or OpenType font.</summary>
    Font,
    /// <summary>Text-mesh font asset (".tmfont").</summary>
    TextMeshFont,
    /// <summary>Prefab (".prefab").</summary>
    Prefab,
    /// <summary>Scene (".scene").</summary>
    Scene,
    /// <summary>Data asset (".asset").</summary>
    Data,
}

/// <summary>Turns stored files into engine assets; shared by the built-in resources and the asset packages.</summary>
public static class AssetCodec
{
    /// <summary>The kind an extension (with its dot, any case) stands for.</summary>
    public static AssetKind KindOf(string extension) => extension.ToLowerInvariant() switch
    {
        ".png" => AssetKind.Texture,
        ".ttf" or ".otf" => AssetKind.Font,
        ".tmfont" => AssetKind.TextMeshFont,
        ".prefab" => AssetKind.Prefab,
        ".scene" => AssetKind.Scene,
        ".asset" => AssetKind.Data,
        _ => AssetKind.Bytes,
    };

    /// <summary>The engine type that a kind decodes to.</summary>
    public static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Texture => typeof(Texture),
        AssetKind.Font => typeof(FontAsset),
        AssetKind.TextMeshFont => typeof(TextMeshFont),
        AssetKind.Prefab => typeof(Prefab),
        AssetKind.Scene => typeof(SceneAsset),
        AssetKind.Data => typeof(DataAsset),
        _ => typeof(BytesAsset),
    };

    /// <summary>Decodes stored bytes of a kind; throws <see cref="InvalidDataException"/> for damaged data.</summary>
    public static EngineObject Decode(AssetKind kind, string name, byte[] bytes, string extension = "")
    {
        try
        {
            return kind switch
            {
                AssetKind.Texture => Texture.FromPng(name, bytes),
                AssetKind.Font => new FontAsset(name, bytes, extension.Equals(".ttf", StringComparison.OrdinalIgnoreCase) ? ".ttf" : ".otf"),
                AssetKind.TextMeshFont => new TextMeshFont(name, bytes),
                AssetKind.Prefab => Prefab.Parse(name, bytes),
                AssetKind.Scene => SceneAsset.Parse(name, bytes),
                AssetKind.Data => ReadData(name, bytes),
                _ => new BytesAsset(name, bytes),
            };
        }
        catch (Exception ex) when (ex is JsonException or FormatException or ArgumentException or InvalidOperationException)
        {
            throw new InvalidDataException($"{name}: damaged {kind} asset: {ex.Message}", ex);
        }
    }

    /// <summary>Writes a data asset in the engine's format: {"type": ..., "fields": {...}} with its public instance fields.</summary>
    public static byte[] EncodeData(DataAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var options = new JsonSerializerOptions { IncludeFields = true };
        var fields = new JsonObject();
        foreach (System.Reflection.FieldInfo f in asset.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            if (!f.IsInitOnly)
            {
                fields[f.Name] = JsonSerializer.SerializeToNode(f.GetValue(asset), f.FieldType, options);
            }
        }

        var root = new JsonObject { ["type"] = asset.GetType().FullName, ["fields"] = fields };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads a data asset written by <see cref="EncodeData"/>; throws <see cref="InvalidDataException"/> for damaged data.</summary>
    public static DataAsset DecodeData(string name, byte[] bytes) => (DataAsset)Decode(AssetKind.Data, name, bytes, ".asset");

    private static DataAsset ReadData(string name, byte[] bytes)
    {
        JsonObject root = JsonNode.Parse(bytes)?.AsObject() ?? throw new InvalidDataException($"{name}: empty data asset.");
        string typeName = root["type"]?.GetValue<string>() ?? throw new InvalidDataException($"{name}: data asset without type.");
        Type type = TypeResolver.Resolve(typeName) ?? throw new InvalidDataException($"{name}: data type '{typeName}' is not loaded.");
        if (!typeof(DataAsset).IsAssignableFrom(type))
        {
            throw new InvalidDataException($"{name}: '{typeName}' is not a data asset type.");
        }

        var asset = (DataAsset)Activator.CreateInstance(type)!;
        asset.Name = name;
        FieldCopier.Apply(asset, root["fields"] as JsonObject);
        return asset;
    }
}
