using System.Text.Json;
using Launcher.Launch;
using Merovane;

namespace Player;

/// <summary>The settings section "device": what the device's Java side answers and when its SDK reports ready.</summary>
public sealed class DeviceSettings
{
    /// <summary>The platform id the activity answers to "GetPfid".</summary>
    public string? Pfid { get; set; } = "desktop";

    /// <summary>The channel id the activity answers to "GetChid".</summary>
    public string? Chid { get; set; } = "1";

    /// <summary>Channel configuration files by name, each a map of keys to values, for "GetMyConfig".</summary>
    public Dictionary<string, Dictionary<string, string?>> Configs { get; set; } = new();

    /// <summary>Frames after start-up at which the SDK reports itself initialised.</summary>
    public int SdkInitFrames { get; set; } = 30;

    /// <summary>File the analytics events are appended to (null: "analytics.jsonl" in the persistent data folder).</summary>
    public string? AnalyticsFile { get; set; }
}

/// <summary>
/// Plays the Java side of the application on a player without one: the activity, reached through the engine's
/// Android player class, answers "GetPfid", "GetChid" and "GetMyConfig" from the settings and receives
/// "PushBIData", whose events are logged and appended to a file as one JSON object a line; a number of frames
/// after start-up it reports its SDK as initialised by a message "OnInitSDK" to the boot object.
/// </summary>
public sealed class DeviceStandIn
{
    private readonly DeviceSettings _settings;
    private readonly Func<Entity?> _findBootObject;
    private bool _installed;

    /// <summary>A stand-in over its settings; the boot object is the one carrying the launcher's entry component unless a finder is given.</summary>
    public DeviceStandIn(DeviceSettings settings, string analyticsPath, Func<Entity?>? findBootObject = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        AnalyticsPath = analyticsPath;
        _findBootObject = findBootObject ?? FindLauncher;
        Activity = new JavaStandIn("com.quilso.app.MainActivity")
            .Method("GetPfid", _ => _settings.Pfid)
            .Method("GetChid", _ => _settings.Chid)
            .Method("GetMyConfig", args => GetMyConfig(Text(args, 0), Text(args, 1)))
            .Method("PushBIData", args => PushBIData(Text(args, 0), Text(args, 1)));
    }

    /// <summary>The activity stand-in.</summary>
    public JavaStandIn Activity { get; }

    /// <summary>The file the analytics events are appended to.</summary>
    public string AnalyticsPath { get; }

    /// <summary>True once the SDK has reported itself initialised.</summary>
    public bool SdkReported { get; private set; }

    /// <summary>Makes the activity reachable through the Java bridge and schedules the SDK's report; call once the engine runs.</summary>
    public void Install()
    {
        if (_installed)
        {
            return;
        }

        _installed = true;
        JavaBridge.Register(JavaBridge.PlayerClassName, new JavaStandIn(JavaBridge.PlayerClassName).Field(JavaBridge.ActivityField, Activity));
        Engine.AddFrameStep(FramePhase.Operations, ReportSdkWhenDue);
        Log.Info($"Device: activity stand-in installed (SDK reports after {_settings.SdkInitFrames} frames)");
    }

    private static Entity? FindLauncher() => EngineObject.FindObjectOfType<GameLanch>()?.Entity;

    private static string? Text(object?[] args, int i) => i < args.Length ? args[i]?.ToString() : null;

    private string? GetMyConfig(string? xmlName, string? name)
    {
        if (xmlName is null || name is null || !_settings.Configs.TryGetValue(xmlName, out Dictionary<string, string?>? config))
        {
            return null;
        }

        return config.TryGetValue(name, out string? value) ? value : null;
    }

    private void PushBIData(string? name, string? values)
    {
        Log.Info($"Device: PushBIData {name} {values}");
        string line = JsonSerializer.Serialize(new Dictionary<string, string?> { ["event"] = name, ["values"] = values });
        string? folder = Path.GetDirectoryName(Path.GetFullPath(AnalyticsPath));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }

        File.AppendAllText(AnalyticsPath, line + "\n");
    }

    private void ReportSdkWhenDue()
    {
        if (SdkReported || Time.FrameCount < _settings.SdkInitFrames)
        {
            return;
        }

        SdkReported = true;
        Engine.RemoveFrameStep(FramePhase.Operations, ReportSdkWhenDue);
        Entity? boot = _findBootObject();
        if (boot is null || !boot)
        {
            Log.Warning("Device: SDK initialised, but there is no boot object to tell");
            return;
        }

        Log.Info("Device: SDK initialised");
        boot.SendMessage("OnInitSDK", "");
    }
}
