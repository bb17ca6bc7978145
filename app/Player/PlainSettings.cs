using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Merovane;

namespace Player;

/// <summary>
/// Reads the settings file and its sections without the serializer when every known key holds a value of a plain
/// kind: a truth value, an integer in range, a number, a text or null, an enum by its exact name, or an object of
/// those. The serializer's first use before the window's first frame costs tens of milliseconds of run-time
/// compilation. Anything else (a value of another kind, an enum by number or in another case, a key the serializer
/// would treat specially) gives null, and the caller reads it with the serializer, which accepts or refuses it
/// exactly as it always has. As with the serializer's settings, keys match case-insensitively, unknown keys are
/// skipped and a later key wins.
/// </summary>
internal static class PlainSettings
{
    /// <summary>The settings of a plain file, its raw object included; null when the file is not plain.</summary>
    public static PlayerSettings? TryRead(byte[] bytes, JsonDocumentOptions options)
    {
        try
        {
            return JsonNode.Parse(bytes, documentOptions: options) is JsonObject raw ? Read(raw) : null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // Bad syntax or a repeated key: the serializer's road reports it as it always has.
            return null;
        }
    }

    /// <summary>A plain section read into a new value of its type; false when it is not plain or not one of the settings' sections.</summary>
    public static bool TryReadSection(JsonNode node, Type type, out object? value)
    {
        try
        {
            value = node is JsonObject obj ? ReadSection(obj, type) : null;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            value = null;
        }

        return value is not null;
    }

    /// <summary>The clicks of a plain "autoClick" array; null when an entry is not plain.</summary>
    public static List<AutoClick>? TryReadClicks(JsonArray array)
    {
        try
        {
            return ReadClicks(array);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    private static PlayerSettings? Read(JsonObject raw)
    {
        var s = new PlayerSettings { Raw = raw };
        foreach ((string name, JsonNode? v) in raw)
        {
            bool ok;
            switch (KeyOf(name))
            {
                case "headless": ok = Bool(v, out bool headless); s.Headless = headless; break;
                case "framelimit": ok = NullableLong(v, out long? limit); s.FrameLimit = limit; break;
                case "secondslimit": ok = NullableDouble(v, out double? seconds); s.SecondsLimit = seconds; break;
                case "window": ok = Window(v, out WindowSettings? window); s.Window = window!; break;
                case "datapath": ok = Text(v, out string? data); s.DataPath = data; break;
                case "persistentdatapath": ok = Text(v, out string? persistent); s.PersistentDataPath = persistent!; break;
                case "platform": ok = Name(v, typeof(AppPlatform), out object? platform); s.Platform = ok ? (AppPlatform)platform! : default; break;
                case "reachability": ok = Name(v, typeof(NetworkReachability), out object? reachability); s.Reachability = ok ? (NetworkReachability)reachability! : default; break;
                case "version": ok = Text(v, out string? version); s.Version = version!; break;
                case "debugmode": ok = Bool(v, out bool debug); s.DebugMode = debug; break;
                case "testapk": ok = Bool(v, out bool testApk); s.TestApk = testApk; break;
                case "logfile": ok = Text(v, out string? logFile); s.LogFile = logFile; break;
                case "bootscene": ok = Text(v, out string? boot); s.BootScene = boot!; break;
                // Set by the loader itself after the serializer would have read them.
                case "raw" or "basefolder" or NotPlain: ok = false; break;
                default: ok = true; break;
            }

            if (!ok)
            {
                return null;
            }
        }

        return s;
    }

    private static object? ReadSection(JsonObject obj, Type type)
    {
        if (type == typeof(AddressSettings))
        {
            var a = new AddressSettings();
            foreach ((string name, JsonNode? v) in obj)
            {
                bool ok;
                switch (KeyOf(name))
                {
                    case "testserver": ok = Text(v, out string? t); a.TestServer = t; break;
                    case "debugserver0": ok = Text(v, out string? d0); a.DebugServer0 = d0; break;
                    case "debugserver1": ok = Text(v, out string? d1); a.DebugServer1 = d1; break;
                    case "debugserverother": ok = Text(v, out string? other); a.DebugServerOther = other; break;
                    case "debugchannelconfig": ok = Text(v, out string? channel); a.DebugChannelConfig = channel; break;
                    case "developmentassetroot": ok = Text(v, out string? root); a.DevelopmentAssetRoot = root; break;
                    case NotPlain: ok = false; break;
                    default: ok = true; break;
                }

                if (!ok)
                {
                    return null;
                }
            }

            return a;
        }

        if (type == typeof(DeviceSettings))
        {
            var d = new DeviceSettings();
            foreach ((string name, JsonNode? v) in obj)
            {
                bool ok;
                switch (KeyOf(name))
                {
                    case "pfid": ok = Text(v, out string? pfid); d.Pfid = pfid; break;
                    case "chid": ok = Text(v, out string? chid); d.Chid = chid; break;
                    case "configs": ok = Configs(v, out Dictionary<string, Dictionary<string, string?>>? configs); d.Configs = configs!; break;
                    case "sdkinitframes": ok = Int(v, out int frames); d.SdkInitFrames = frames; break;
                    case "analyticsfile": ok = Text(v, out string? file); d.AnalyticsFile = file; break;
                    case NotPlain: ok = false; break;
                    default: ok = true; break;
                }

                if (!ok)
                {
                    return null;
                }
            }

            return d;
        }

        return null;
    }

    private static List<AutoClick>? ReadClicks(JsonArray array)
    {
        var clicks = new List<AutoClick>(array.Count);
        foreach (JsonNode? entry in array)
        {
            if (entry is not JsonObject obj)
            {
                return null;
            }

            var c = new AutoClick();
            foreach ((string name, JsonNode? v) in obj)
            {
                bool ok;
                switch (KeyOf(name))
                {
                    case "frame": ok = Long(v, out long frame); c.Frame = frame; break;
                    case "x": ok = NullableFloat(v, out float? x); c.X = x; break;
                    case "y": ok = NullableFloat(v, out float? y); c.Y = y; break;
                    case "button": ok = Text(v, out string? button); c.Button = button; break;
                    case NotPlain: ok = false; break;
                    default: ok = true; break;
                }

                if (!ok)
                {
                    return null;
                }
            }

            clicks.Add(c);
        }

        return clicks;
    }

    private static bool Window(JsonNode? node, out WindowSettings? window)
    {
        window = null;
        if (node is not JsonObject obj)
        {
            return false;
        }

        var w = new WindowSettings();
        foreach ((string name, JsonNode? v) in obj)
        {
            bool ok;
            switch (KeyOf(name))
            {
                case "width": ok = Int(v, out int width); w.Width = width; break;
                case "height": ok = Int(v, out int height); w.Height = height; break;
                case "title": ok = Text(v, out string? title); w.Title = title!; break;
                case NotPlain: ok = false; break;
                default: ok = true; break;
            }

            if (!ok)
            {
                return false;
            }
        }

        window = w;
        return true;
    }

    private static bool Configs(JsonNode? node, out Dictionary<string, Dictionary<string, string?>>? configs)
    {
        configs = null;
        if (node is not JsonObject files)
        {
            return false;
        }

        var all = new Dictionary<string, Dictionary<string, string?>>();
        foreach ((string file, JsonNode? keysNode) in files)
        {
            if (keysNode is not JsonObject keys)
            {
                return false;
            }

            var values = new Dictionary<string, string?>();
            foreach ((string key, JsonNode? v) in keys)
            {
                if (!Text(v, out string? text))
                {
                    return false;
                }

                values[key] = text;
            }

            all[file] = values;
        }

        configs = all;
        return true;
    }

    // Keys outside ASCII are left to the serializer, whose case-insensitive match folds more than ASCII letters.
    private static string KeyOf(string name) => Ascii.IsValid(name) ? name.ToLowerInvariant() : NotPlain;

    private const string NotPlain = "\0";

    private static JsonValueKind KindOf(JsonNode? node) => node?.GetValueKind() ?? JsonValueKind.Null;

    private static bool Bool(JsonNode? node, out bool value)
    {
        JsonValueKind kind = KindOf(node);
        value = kind == JsonValueKind.True;
        return kind is JsonValueKind.True or JsonValueKind.False;
    }

    private static bool Text(JsonNode? node, out string? value)
    {
        JsonValueKind kind = KindOf(node);
        value = kind == JsonValueKind.String ? node!.GetValue<string>() : null;
        return kind is JsonValueKind.String or JsonValueKind.Null;
    }

    private static bool Int(JsonNode? node, out int value)
    {
        value = 0;
        return Number(node, out JsonElement e) && e.TryGetInt32(out value);
    }

    private static bool Long(JsonNode? node, out long value)
    {
        value = 0;
        return Number(node, out JsonElement e) && e.TryGetInt64(out value);
    }

    private static bool NullableLong(JsonNode? node, out long? value)
    {
        value = null;
        if (KindOf(node) == JsonValueKind.Null)
        {
            return true;
        }

        bool ok = Long(node, out long v);
        value = v;
        return ok;
    }

    private static bool NullableDouble(JsonNode? node, out double? value)
    {
        value = null;
        if (KindOf(node) == JsonValueKind.Null)
        {
            return true;
        }

        if (Number(node, out JsonElement e) && e.TryGetDouble(out double v) && double.IsFinite(v))
        {
            value = v;
            return true;
        }

        return false;
    }

    private static bool NullableFloat(JsonNode? node, out float? value)
    {
        value = null;
        if (KindOf(node) == JsonValueKind.Null)
        {
            return true;
        }

        if (Number(node, out JsonElement e) && e.TryGetSingle(out float v) && float.IsFinite(v))
        {
            value = v;
            return true;
        }

        return false;
    }

    private static bool Number(JsonNode? node, out JsonElement element)
    {
        element = default;
        return KindOf(node) == JsonValueKind.Number && node!.AsValue().TryGetValue(out element) && element.ValueKind == JsonValueKind.Number;
    }

    // An enum by one of its names exactly as declared; numbers, other cases and lists are left to the serializer.
    // Not generic: the run time would compile a generic one for each enum at start-up.
    private static bool Name(JsonNode? node, Type type, out object? value)
    {
        value = null;
        if (KindOf(node) != JsonValueKind.String)
        {
            return false;
        }

        string text = node!.GetValue<string>();
        foreach (string name in Enum.GetNames(type))
        {
            if (string.Equals(name, text, StringComparison.Ordinal))
            {
                value = Enum.Parse(type, name);
                return true;
            }
        }

        return false;
    }
}
