/*
 * Pins down how the player's settings file is read: accepted spellings, defaults, refused values
 * and the separately read sections. PlayerSettingsTests writes JSON to a temporary folder and goes
 * through PlayerSettings.Load, then through Section for addresses and device. PlainSettingsTests
 * compares two readers, the hand-written PlainSettings and the JSON serializer, one property at a
 * time. It finds the properties by reflection and makes a sample value for each, so a new property
 * is tested without editing the list.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Merovane;
using Player;

namespace Player.Tests;

/// <summary>
/// xUnit creates a new instance for each test case, so the constructor and Dispose give every case
/// a folder of its own.
/// </summary>
public sealed class PlayerSettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "player-settings-" + Guid.NewGuid().ToString("N"));

    public PlayerSettingsTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private PlayerSettings Load(string json)
    {
        string path = Path.Combine(_folder, "player.settings.json");
        File.WriteAllText(path, json);
        return PlayerSettings.Load(path);
    }

    [Fact]
    public void Load_ReadsEveryKey_WithCommentsTrailingCommasAndAnyCase()
    {
        // Mixes the tolerated forms: a comment, trailing commas at both levels, and keys such as
        // "Headless" and "WIDTH" whose case differs from the usual one.
        PlayerSettings s = Load("""
            {
              // a comment
              "Headless": true,
              "frameLimit": 120,
              "window": { "WIDTH": 800, "height": 450, "title": "Test window", },
              "dataPath": "data",
              "persistentDataPath": "store",
              "platform": "IPhone",
              "reachability": "ViaCarrierData",
              "version": "2.3.4",
              "debugMode": true,
              "testApk": true,
              "logFile": null,
              "bootScene": "other.scene",
            }
            """);

        Assert.True(s.Headless);
        Assert.Equal(120, s.FrameLimit);
        Assert.Equal((800, 450, "Test window"), (s.Window.Width, s.Window.Height, s.Window.Title));
        Assert.Equal("data", s.DataPath);
        Assert.Equal("store", s.PersistentDataPath);
        Assert.Equal(AppPlatform.IPhone, s.Platform);
        Assert.Equal(NetworkReachability.ViaCarrierData, s.Reachability);
        Assert.Equal("2.3.4", s.Version);
        Assert.True(s.DebugMode);
        Assert.True(s.TestApk);
        // An explicit null replaces the default "player.log"; only a missing key keeps it.
        Assert.Null(s.LogFile);
        Assert.Equal("other.scene", s.BootScene);
        // The base folder comes from the location of the file, not from its content, and Resolve
        // joins relative paths to it.
        Assert.Equal(_folder, s.BaseFolder);
        Assert.Equal(Path.Combine(_folder, "data"), s.Resolve("data"));
        Assert.Equal("2.3.4", s.Raw["version"]!.GetValue<string>());
    }

    [Fact]
    public void Load_KeepsTheDefaults_ForKeysTheFileLacks()
    {
        // These values are what a player gets from an empty file, so changing a default in the
        // settings class must be matched here.
        PlayerSettings s = Load("{}");

        Assert.False(s.Headless);
        Assert.Null(s.FrameLimit);
        Assert.Equal((1387, 640, "Quilso"), (s.Window.Width, s.Window.Height, s.Window.Title));
        Assert.Null(s.DataPath);
        Assert.Equal("persist", s.PersistentDataPath);
        Assert.Equal(AppPlatform.Android, s.Platform);
        Assert.Equal(NetworkReachability.ViaLocalArea, s.Reachability);
        Assert.Equal("1.0.0", s.Version);
        Assert.Equal("player.log", s.LogFile);
        Assert.Equal("boot.scene", s.BootScene);
    }

    /// <summary>
    /// The number 3 and the string "3" both mean IPhone. In the last case the two keys differ only
    /// in case and count as the same key, so Editor is overwritten by IPhone.
    /// </summary>
    [Theory]
    [InlineData("""{ "platform": "IPhone" }""")]
    [InlineData("""{ "platform": "iphone" }""")]
    [InlineData("""{ "platform": 3 }""")]
    [InlineData("""{ "platform": "3" }""")]
    [InlineData("""{ "PLATFORM": "Editor", "platform": "IPhone" }""")]
    public void Load_ReadsAnEnum_ByNameInAnyCaseOrByNumber_AndALaterKeyWins(string json)
    {
        Assert.Equal(AppPlatform.IPhone, Load(json).Platform);
    }

    [Fact]
    public void Load_TakesAWindowOfNull_AsNoWindowSettings()
    {
        // An explicit null removes the window settings altogether instead of falling back to 1387
        // by 640, so readers of Window must allow for null.
        Assert.Null(Load("""{ "window": null }""").Window);
    }

    [Theory]
    [InlineData("""{ "platform": "Windows" }""")]
    [InlineData("""{ "headless": "yes" }""")]
    [InlineData("""{ "window": { "width": "wide" } }""")]
    [InlineData("""{ "frameLimit": 1.5 }""")]
    [InlineData("""{ "window": { "height": 1e10 } }""")]
    [InlineData("""{ "raw": 5 }""")]
    [InlineData("""{ "version": 2 }""")]
    [InlineData("\uFEFF{ \"headless\": true }")]
    public void Load_Refuses_AValueOfTheWrongKind(string json)
    {
        // ThrowsAny also accepts types derived from JsonException, which the JSON reader uses for
        // malformed text.
        Assert.ThrowsAny<JsonException>(() => Load(json));
    }

    [Fact]
    public void Sections_AreReadCaseInsensitively_AndDefaultWhenAbsent()
    {
        PlayerSettings s = Load("""
            {
              "addresses": { "TestServer": "http://127.0.0.1:1/", "developmentAssetRoot": "http://127.0.0.1:2/root" },
              "device": { "pfid": "p7", "CHID": "9", "sdkInitFrames": 4, "configs": { "a.xml": { "k": "v", "n": null } } },
            }
            """);

        // A section is converted when asked for, and a key it lacks, such as debugServer0, leaves
        // its property null.
        AddressSettings a = s.Section<AddressSettings>("addresses");
        Assert.Equal("http://127.0.0.1:1/", a.TestServer);
        Assert.Equal("http://127.0.0.1:2/root", a.DevelopmentAssetRoot);
        Assert.Null(a.DebugServer0);

        DeviceSettings d = s.Section<DeviceSettings>("device");
        Assert.Equal(("p7", "9", 4), (d.Pfid, d.Chid, d.SdkInitFrames));
        Assert.Equal("v", d.Configs["a.xml"]["k"]);
        // A config key with a null value stays in the dictionary as null, so looking it up does
        // not throw.
        Assert.Null(d.Configs["a.xml"]["n"]);
        Assert.Null(d.AnalyticsFile);

        // Load is inside the lambda with Section, so these checks fix that the value is refused,
        // not which of the two steps refuses it.
        Assert.ThrowsAny<JsonException>(() => Load("""{ "device": { "sdkInitFrames": "soon" } }""").Section<DeviceSettings>("device"));
        Assert.ThrowsAny<JsonException>(() => Load("""{ "addresses": { "testServer": 8000 } }""").Section<AddressSettings>("addresses"));
        Assert.ThrowsAny<JsonException>(() => Load("""{ "device": { "configs": { "a.xml": ["v"] } } }""").Section<DeviceSettings>("device"));

        // A missing section gives a fresh object with defaults, never null, and Configs is an
        // empty dictionary.
        DeviceSettings absent = Load("{}").Section<DeviceSettings>("device");
        Assert.Equal(("desktop", "1", 30), (absent.Pfid, absent.Chid, absent.SdkInitFrames));
        Assert.Empty(absent.Configs);
    }
}

/// <summary>
/// The settings reader that spares start-up the serializer must read every property exactly as the serializer does;
/// a property added to the settings and not taught to it fails here.
/// </summary>
public sealed class PlainSettingsTests
{
    /// <summary>
    /// Yields one case per writable public property of the five settings types, as the owner type
    /// and the property name. A property of a further settings class is covered only once that
    /// class joins the array.
    /// </summary>
    public static TheoryData<Type, string> Properties()
    {
        var data = new TheoryData<Type, string>();
        foreach (Type t in new[] { typeof(PlayerSettings), typeof(WindowSettings), typeof(AddressSettings), typeof(DeviceSettings), typeof(AutoClick) })
        {
            foreach (System.Reflection.PropertyInfo p in t.GetProperties())
            {
                // Set by the loader itself, after reading.
                if (p.CanWrite && !(t == typeof(PlayerSettings) && p.Name is nameof(PlayerSettings.Raw) or nameof(PlayerSettings.BaseFolder)))
                {
                    data.Add(t, p.Name);
                }
            }
        }

        return data;
    }

    /// <summary>
    /// Returns JSON text for a value of the given type. The value must differ from the property's
    /// default, or the last assertion of the comparison test fails.
    /// </summary>
    private static string Sample(Type type)
    {
        // Unwraps nullable value types, so int? gets the same sample as int.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type.IsEnum)
        {
            // Takes the second name, so an enum needs at least two members and the property's
            // default must not be this one.
            return $"\"{Enum.GetNames(type)[1]}\"";
        }

        return type switch
        {
            _ when type == typeof(bool) => "true",
            _ when type == typeof(int) || type == typeof(long) => "7",
            _ when type == typeof(double) || type == typeof(float) => "2.5",
            _ when type == typeof(string) => "\"a text\"",
            _ when type == typeof(WindowSettings) => """{ "width": 9, "height": 8, "title": "t" }""",
            _ when type == typeof(Dictionary<string, Dictionary<string, string?>>) => """{ "f.xml": { "k": "v", "n": null } }""",
            _ => throw new InvalidOperationException($"no sample for {type}: teach the test and the plain reader the new kind"),
        };
    }

    [Theory]
    [MemberData(nameof(Properties))]
    public void EveryProperty_IsReadAsTheSerializerReadsIt(Type owner, string property)
    {
        System.Reflection.PropertyInfo p = owner.GetProperty(property)!;
        // Lowers the first letter of the name to form the key: SdkInitFrames gives {
        // "sdkInitFrames": 7 }. With two dollar signs, doubled braces mark the inserted values and
        // single braces are plain JSON.
        string json = $$"""{ "{{char.ToLowerInvariant(property[0]) + property[1..]}}": {{Sample(p.PropertyType)}} }""";
        JsonNode node = JsonNode.Parse(json)!;
        object? plain;
        object? serializer;
        if (owner == typeof(PlayerSettings) || owner == typeof(WindowSettings))
        {
            // Window settings are read only as part of a whole file, so their property is wrapped,
            // as in { "window": { "width": 7 } }, and Window is taken from both results.
            string file = owner == typeof(PlayerSettings) ? json : $$"""{ "window": {{json}} }""";
            // TryRead returns null when it does not handle the input. That has to fail here,
            // because otherwise a property it was never taught would go unnoticed.
            PlayerSettings? fast = PlainSettings.TryRead(Encoding.UTF8.GetBytes(file), default);
            PlayerSettings slow = PlayerSettings.ReadWithSerializer(Encoding.UTF8.GetBytes(file));
            Assert.NotNull(fast);
            plain = owner == typeof(PlayerSettings) ? fast : fast.Window;
            serializer = owner == typeof(PlayerSettings) ? slow : slow.Window;
        }
        else if (owner == typeof(AutoClick))
        {
            plain = PlainSettings.TryReadClicks(new JsonArray(node))?.Single();
            // Parses the JSON again because a JsonNode can have only one parent, and node already
            // belongs to the array above.
            serializer = new JsonArray(JsonNode.Parse(json)).Deserialize<List<AutoClick>>(new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!.Single();
        }
        else
        {
            Assert.True(PlainSettings.TryReadSection(node, owner, out plain));
            serializer = owner == typeof(AddressSettings)
                ? PlayerSettings.SectionWithSerializer<AddressSettings>(node)
                : PlayerSettings.SectionWithSerializer<DeviceSettings>(node);
        }

        Assert.NotNull(plain);
        // Compares serialized text, so dictionaries and nested settings objects are compared by
        // content and not by reference.
        Assert.Equal(JsonSerializer.Serialize(p.GetValue(serializer)), JsonSerializer.Serialize(p.GetValue(plain)));
        // Guards against an empty success: if both readers ignored the property, they would agree
        // on its default. For SdkInitFrames the sample 7 must not equal the default 30.
        Assert.NotEqual(JsonSerializer.Serialize(p.GetValue(Activator.CreateInstance(owner))), JsonSerializer.Serialize(p.GetValue(plain)));
    }
}
