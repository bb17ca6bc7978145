using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Merovane;

namespace Player;

/// <summary>
/// The player settings file: what a real build and device would fix. One JSON object; every key is optional.
/// Relative paths are taken from the folder of the settings file.
/// </summary>
public sealed class PlayerSettings
{
    /// <summary>Run without a window.</summary>
    public bool Headless { get; set; }

    /// <summary>Stop after this many frames (null: run until the application quits or the window closes).</summary>
    public long? FrameLimit { get; set; }

    /// <summary>
    /// Stop after this many seconds of wall time (null: no limit). Headless frames are not paced, so a frame limit
    /// passes in a fraction of a second; a road that waits on servers needs this limit instead.
    /// </summary>
    public double? SecondsLimit { get; set; }

    /// <summary>Window size and title.</summary>
    public WindowSettings Window { get; set; } = new();

    /// <summary>The player's data folder (boot scene, built-in resources, built-in package); null: "PlayerData" beside the executable.</summary>
    public string? DataPath { get; set; }

    /// <summary>The persistent data folder.</summary>
    public string PersistentDataPath { get; set; } = "persist";

    /// <summary>The platform the player reports: DesktopPlayer, Editor, Android, IPhone, Web.</summary>
    public AppPlatform Platform { get; set; } = AppPlatform.Android;

    /// <summary>Network reachability the device reports: NotReachable, ViaCarrierData, ViaLocalArea.</summary>
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalArea;

    /// <summary>The application's version text.</summary>
    public string Version { get; set; } = "1.0.0";

    /// <summary>Build switch: debug mode.</summary>
    public bool DebugMode { get; set; }

    /// <summary>Build switch: test build.</summary>
    public bool TestApk { get; set; }

    /// <summary>Log file name in the persistent data folder (null: no file).</summary>
    public string? LogFile { get; set; } = "player.log";

    /// <summary>The boot scene file in the data folder.</summary>
    public string BootScene { get; set; } = "boot.scene";

    /// <summary>The whole file as read, for the sections that later parts of the player apply.</summary>
    public JsonObject Raw { get; set; } = new();

    /// <summary>The folder the relative paths are taken from.</summary>
    public string BaseFolder { get; set; } = AppContext.BaseDirectory;

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    private static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a settings file; a missing path gives the defaults.</summary>
    public static PlayerSettings Load(string? path)
    {
        if (path is null)
        {
            return new PlayerSettings();
        }

        string full = Path.GetFullPath(path);
        byte[] bytes = File.ReadAllBytes(full);
        PlayerSettings s = PlainSettings.TryRead(bytes, DocumentOptions) ?? ReadWithSerializer(bytes);
        s.BaseFolder = Path.GetDirectoryName(full)!;
        return s;
    }

    /// <summary>The settings of a file as the serializer reads them: every file that is not plain.</summary>
    internal static PlayerSettings ReadWithSerializer(byte[] bytes)
    {
        PlayerSettings s = JsonSerializer.Deserialize<PlayerSettings>(bytes, Json) ?? new PlayerSettings();
        s.Raw = JsonNode.Parse(bytes, documentOptions: DocumentOptions)?.AsObject() ?? new JsonObject();
        return s;
    }

    /// <summary>A section as the serializer reads it: every section that is not plain.</summary>
    internal static T? SectionWithSerializer<T>(JsonNode node) => node.Deserialize<T>(Json);

    /// <summary>A path from the settings, made absolute against the settings file's folder.</summary>
    public string Resolve(string path) => Path.GetFullPath(Path.Combine(BaseFolder, path));

    /// <summary>A section of the raw file read as T, or a new T when absent.</summary>
    public T Section<T>(string name) where T : new()
    {
        if (Raw[name] is not JsonNode node)
        {
            return new T();
        }

        return PlainSettings.TryReadSection(node, typeof(T), out object? plain) ? (T)plain! : SectionWithSerializer<T>(node) ?? new T();
    }
}

/// <summary>Window settings.</summary>
public sealed class WindowSettings
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; set; } = 1387;

    /// <summary>Height in pixels.</summary>
    public int Height { get; set; } = 640;

    /// <summary>Title.</summary>
    public string Title { get; set; } = "Quilso";
}
