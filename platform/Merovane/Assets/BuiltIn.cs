namespace Merovane;

/// <summary>
/// Resources built into the player: files under "Resources" in the data folder, loaded by their path
/// without extension ("UIUpdate/UIUpdate", "gameVersion").
/// </summary>
public static class BuiltIn
{
    /// <summary>The folder under the data folder that holds the built-in resources.</summary>
    public const string FolderName = "Resources";

    private static Dictionary<string, List<string>>? _index;
    private static string? _indexRoot;
    private static readonly Dictionary<(string, Type), EngineObject> Loaded = new();

    /// <summary>The built-in resources folder of the current data folder.</summary>
    public static string Root => Path.Combine(App.DataPath, FolderName);

    /// <summary>Loads the resource at a path as T; null when no file of a fitting kind is there.</summary>
    public static T? Load<T>(string path) where T : EngineObject => (T?)Load(path, typeof(T));

    /// <summary>Loads the resource at a path as a run-time type; null when no file of a fitting kind is there.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        string key = path.Replace('\\', '/');
        if (Loaded.TryGetValue((key, type), out EngineObject? cached) && EngineObject.IsAlive(cached))
        {
            return cached;
        }

        if (!Index().TryGetValue(key, out List<string>? files))
        {
            return null;
        }

        foreach (string file in files)
        {
            string ext = Path.GetExtension(file);
            AssetKind kind = AssetCodec.KindOf(ext);
            Type produced = AssetCodec.TypeOf(kind);
            if (!type.IsAssignableFrom(produced) && !(kind == AssetKind.Data && typeof(DataAsset).IsAssignableFrom(type)))
            {
                continue;
            }

            EngineObject asset;
            try
            {
                asset = AssetCodec.Decode(kind, Path.GetFileName(key), File.ReadAllBytes(file), ext);
            }
            catch (InvalidDataException ex)
            {
                Log.Error($"BuiltIn: {ex.Message}");
                continue;
            }

            if (!type.IsInstanceOfType(asset))
            {
                continue;
            }

            Loaded[(key, type)] = asset;
            return asset;
        }

        return null;
    }

    /// <summary>The full path of the first file stored at a resource path, or null.</summary>
    public static string? FileOf(string path) =>
        Index().TryGetValue(path.Replace('\\', '/'), out List<string>? files) ? files[0] : null;

    internal static void Reset()
    {
        _index = null;
        _indexRoot = null;
        Loaded.Clear();
    }

    private static Dictionary<string, List<string>> Index()
    {
        string root = Root;
        if (_index is not null && _indexRoot == root)
        {
            return _index;
        }

        _indexRoot = root;
        _index = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (!Directory.Exists(root))
        {
            return _index;
        }

        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            string ext = Path.GetExtension(rel);
            string key = ext.Length > 0 ? rel[..^ext.Length] : rel;
            if (!_index.TryGetValue(key, out List<string>? list))
            {
                _index[key] = list = new List<string>();
            }

            list.Add(file);
        }

        return _index;
    }
}
