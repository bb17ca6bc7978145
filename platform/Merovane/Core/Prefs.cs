using System.Text.Json;

namespace Merovane;

/// <summary>
/// Integer preferences that survive restarts, kept in "prefs.json" in the persistent data folder.
/// Every change is written through a temporary file and an atomic rename, so a crash never leaves half a file;
/// a damaged file is reported in the log and read as empty.
/// </summary>
public static class Prefs
{
    /// <summary>The store's file name in the persistent data folder.</summary>
    public const string FileName = "prefs.json";

    private static Dictionary<string, int>? _values;
    private static string? _loadedFrom;

    /// <summary>The value under key, or the default when it is missing.</summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        Values().TryGetValue(key, out int v) ? v : defaultValue;

    /// <summary>Stores a value and writes the store.</summary>
    public static void SetInt(string key, int value)
    {
        Values()[key] = value;
        Save();
    }

    /// <summary>True when a value is stored under key.</summary>
    public static bool HasKey(string key) => Values().ContainsKey(key);

    /// <summary>Removes a value and writes the store.</summary>
    public static void DeleteKey(string key)
    {
        if (Values().Remove(key))
        {
            Save();
        }
    }

    /// <summary>Writes the store now.</summary>
    public static void Save()
    {
        string path = StorePath();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp";
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, int>(Values(), StringComparer.Ordinal), new JsonSerializerOptions { WriteIndented = true });
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }

    internal static void Reset()
    {
        _values = null;
        _loadedFrom = null;
    }

    private static string StorePath() => Path.Combine(App.PersistentDataPath, FileName);

    private static Dictionary<string, int> Values()
    {
        string path = StorePath();
        if (_values is not null && _loadedFrom == path)
        {
            return _values;
        }

        _loadedFrom = path;
        _values = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            return _values;
        }

        try
        {
            Dictionary<string, int>? read = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(path));
            if (read is not null)
            {
                foreach ((string k, int v) in read)
                {
                    _values[k] = v;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            _values.Clear();
            Log.Error($"Prefs: the store {path} is damaged and is read as empty: {ex.Message}");
            // The next write replaces the file; a copy keeps what was there for whoever looks into it.
            try
            {
                File.Copy(path, path + ".damaged", overwrite: true);
            }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
            {
            }
        }

        return _values;
    }
}
