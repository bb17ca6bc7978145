using System.Text.Json;
using System.Text.Json.Nodes;

namespace EndToEnd;

/// <summary>The settings file of one run, written as the player reads it.</summary>
public sealed record PlayerSettingsFile
{
    /// <summary>The data folder (boot scene, resources, built-in package).</summary>
    public required string DataPath { get; init; }

    /// <summary>Base64 public key of the manifests.</summary>
    public required string ManifestPublicKey { get; init; }

    /// <summary>The configuration server's address, answered by the device stand-in for "postWeb" (null: the key is absent).</summary>
    public string? PostWeb { get; init; }

    /// <summary>What the device reports: NotReachable, ViaCarrierData, ViaLocalArea.</summary>
    public string Reachability { get; init; } = "ViaCarrierData";

    /// <summary>The build switch debug mode.</summary>
    public bool DebugMode { get; init; }

    /// <summary>
    /// The player stops after this many frames. Headless, the player runs its frames unpaced (some 50 000 to 150 000
    /// a second), so the default is a backstop of about a minute; the run's time-out is the tighter bound.
    /// </summary>
    public long FrameLimit { get; init; } = 10_000_000;

    /// <summary>Deployment addresses (keys of the settings' "addresses" section).</summary>
    public Dictionary<string, string> Addresses { get; init; } = new();

    /// <summary>Buttons to click by caption, each once, as soon as shown from <see cref="ClickFrame"/> on.</summary>
    public IReadOnlyList<string> ClickButtons { get; init; } = Array.Empty<string>();

    /// <summary>The first frame at which the buttons may be clicked.</summary>
    public long ClickFrame { get; init; }

    /// <summary>Further environment variables of the player's process (not part of the file).</summary>
    public IReadOnlyDictionary<string, string> Environment { get; init; } = new Dictionary<string, string>();

    /// <summary>Writes the file into the run's folder and returns its path.</summary>
    public string WriteTo(RunFolder folder)
    {
        var configs = new JsonObject();
        if (PostWeb is not null)
        {
            configs["channel_myConfig.xml"] = new JsonObject { ["postWeb"] = PostWeb };
        }

        var addresses = new JsonObject();
        foreach ((string key, string value) in Addresses)
        {
            addresses[key] = value;
        }

        var clicks = new JsonArray();
        foreach (string caption in ClickButtons)
        {
            clicks.Add(new JsonObject { ["frame"] = ClickFrame, ["button"] = caption });
        }

        var settings = new JsonObject
        {
            ["frameLimit"] = FrameLimit,
            ["window"] = new JsonObject { ["width"] = 1387, ["height"] = 640, ["title"] = "Quilso" },
            ["dataPath"] = DataPath,
            ["persistentDataPath"] = folder.Persistent,
            ["platform"] = "Android",
            ["reachability"] = Reachability,
            ["version"] = "1.0.0",
            ["debugMode"] = DebugMode,
            ["logFile"] = "player.log",
            ["manifestPublicKey"] = ManifestPublicKey,
            ["addresses"] = addresses,
            ["device"] = new JsonObject { ["configs"] = configs },
            ["autoClick"] = clicks,
        };
        string path = System.IO.Path.Combine(folder.Path, "player.settings.json");
        File.WriteAllText(path, settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return path;
    }
}
