using System.Text.Json;
using System.Text.Json.Nodes;
using Launcher.Foundation;
using Merovane;
using Player;
using TestSupport;

namespace Player.Tests;

public sealed class DeviceStandInTests
{
    /// <summary>
    /// Receives the SDK report. No test calls OnInitSDK itself; the device reaches it through the
    /// boot entity, so its name and string parameter must stay as they are.
    /// </summary>
    private sealed class SdkProbe : ScriptComponent
    {
        public readonly List<(long Frame, string Arg)> Calls = new();

        public void OnInitSDK(string str) => Calls.Add((Time.FrameCount, str));
    }

    private static EngineRig Start() => EngineRig.Start();

    private static PlayerSettings SettingsFrom(EngineRig engine, string json)
    {
        string path = Path.Combine(engine.Root, "player.settings.json");
        File.WriteAllText(path, json);
        return PlayerSettings.Load(path);
    }

    /// <summary>
    /// Works only after a device is installed: without one, constructing the JavaClass throws
    /// JavaException.
    /// </summary>
    private static JavaObject Activity() =>
        new JavaClass(JavaBridge.PlayerClassName).GetStatic<JavaObject>(JavaBridge.ActivityField)!;

    [Fact]
    public void Activity_AnswersIdsAndChannelConfiguration_FromTheDeviceSection()
    {
        using var engine = Start();
        PlayerSettings settings = SettingsFrom(engine, """
            { "device": { "pfid": "pf7", "chid": "ch9",
                          "configs": { "channel_myConfig.xml": { "postWeb": "http://127.0.0.1:8080" } } } }
            """);
        Assert.NotNull(PlayerSetup.InstallDevice(settings));

        JavaObject activity = Activity();
        Assert.Equal("pf7", activity.Call<string>("GetPfid"));
        Assert.Equal("ch9", activity.Call<string>("GetChid"));
        Assert.Equal("http://127.0.0.1:8080", activity.Call<string>("GetMyConfig", "channel_myConfig.xml", "postWeb"));
        // An unknown key in a known file and an unknown file both answer null instead of throwing.
        Assert.Null(activity.Call<string>("GetMyConfig", "channel_myConfig.xml", "missing"));
        Assert.Null(activity.Call<string>("GetMyConfig", "other.xml", "postWeb"));
    }

    [Fact]
    public void WithoutADeviceSection_ThereIsNoJavaSide()
    {
        using var engine = Start();
        PlayerSettings settings = SettingsFrom(engine, """{ "debugMode": false }""");

        Assert.Null(PlayerSetup.InstallDevice(settings));
        Assert.Throws<JavaException>(() => new JavaClass(JavaBridge.PlayerClassName));
    }

    [Fact]
    public void PushBIData_IsLogged_AndAppendedAsOneJsonObjectALine()
    {
        using var engine = Start();
        PlayerSettings settings = SettingsFrom(engine, """{ "device": { "analyticsFile": "out/events.jsonl" } }""");
        DeviceStandIn device = PlayerSetup.InstallDevice(settings)!;

        // The values travel as one string: "is_new|1" is stored unsplit, and the empty string of
        // the second call is stored as "", not dropped or turned into null.
        Activity().Call("PushBIData", "app_start", "is_new|1");
        Activity().Call("PushBIData", "hot_update_start", "");

        // The relative analyticsFile is resolved against the settings file's folder. The test
        // creates no "out" folder, so the device side has to.
        Assert.Equal(Path.Combine(engine.Root, "out", "events.jsonl"), device.AnalyticsPath);
        string[] lines = File.ReadAllLines(device.AnalyticsPath);
        Assert.Equal(2, lines.Length);
        // Each line is parsed by itself, which would fail if an object were spread over several
        // lines or two shared one.
        JsonObject first = JsonNode.Parse(lines[0])!.AsObject();
        Assert.Equal("app_start", (string?)first["event"]);
        Assert.Equal("is_new|1", (string?)first["values"]);
        Assert.Equal("", (string?)JsonNode.Parse(lines[1])!["values"]);
        Assert.Contains(engine.MessagesAt(LogType.Info), m => m.Contains("app_start", StringComparison.Ordinal) && m.Contains("is_new|1", StringComparison.Ordinal));
    }

    [Fact]
    public void Sdk_ReportsOnce_TheGivenNumberOfFramesAfterStartUp_ByAMessageToTheBootObject()
    {
        using var engine = Start();
        var boot = new Entity("Boot");
        SdkProbe probe = boot.AddComponent<SdkProbe>();
        // The boot entity is supplied through a delegate, and the analytics path is passed in
        // already resolved.
        var device = new DeviceStandIn(new DeviceSettings { SdkInitFrames = 5 }, Path.Combine(engine.Root, "a.jsonl"), () => boot);
        device.Install();

        // With SdkInitFrames at 5, four frames must pass in silence. The next 20 bring the total
        // to 24, and the probe must then hold exactly one call, made at frame 5 with an empty
        // argument.
        Engine.RunFrames(4);
        Assert.Empty(probe.Calls);
        Engine.RunFrames(20);
        Assert.Equal(new[] { (5L, "") }, probe.Calls);
        Assert.True(device.SdkReported);
    }

    [Fact]
    public void Setup_AppliesTheBuildSwitchesAndAddresses()
    {
        using var engine = Start();
        PlayerSettings settings = SettingsFrom(engine, """
            { "debugMode": true, "testApk": true,
              "addresses": { "testServer": "http://127.0.0.1:9001/", "debugServer0": "http://localhost:9002",
                             "developmentAssetRoot": "http://127.0.0.1:9003/remote/tovani/android/1" } }
            """);

        PlayerSetup.ApplyBeforeBoot(settings);

        Assert.True(AOTConst.debugMode);
        Assert.True(AOTConst.testApk);
        // The testServer address ends up in postWeb, with its trailing slash kept.
        Assert.Equal("http://127.0.0.1:9001/", AOTConst.postWeb);
        Assert.Equal("http://localhost:9002", Deployment.DebugServerAddress0);
        Assert.Equal("http://127.0.0.1:9003/remote/tovani/android/1", Deployment.DevelopmentAssetRoot);
        // The settings name no debugServer1, so the built-in default has to remain in place.
        Assert.Equal(Deployment.DefaultDebugServerAddress1, Deployment.DebugServerAddress1);
    }
}
