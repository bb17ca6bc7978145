/*
 * Checks how auto-click entries in the player's settings become clicks on a running engine, and
 * what player setup hands to the package system before boot. Each test starts an engine rig,
 * writes a settings file into the rig's root, loads it and passes it to PlayerSetup. The click
 * tests then build a dialog, step the engine by whole frames and compare the frame numbers at
 * which the button fired. Engine, UiRoot and PloxetsSystem are static, so the rig must be started
 * before a dialog is built.
 */
using Merovane;
using Player;
using Ploxets;
using TestSupport;
using Vellum;

namespace Player.Tests;

public sealed class AutoClickTests
{
    /// <summary>
    /// Writes the JSON into the rig's root, which makes that root the folder that relative paths in
    /// the settings resolve against.
    /// </summary>
    private static PlayerSettings SettingsFrom(EngineRig engine, string json)
    {
        string path = Path.Combine(engine.Root, "player.settings.json");
        File.WriteAllText(path, json);
        return PlayerSettings.Load(path);
    }

    // A dialog like the update window's: a button in a group that starts hidden.
    private static (UiButton Button, UiGroup Group, List<long> Clicks) Dialog(string caption, float x, float y)
    {
        // The pane takes its size from UiRoot, so the design resolution has to be set first.
        UiRoot.SetDesignResolution(Engine.Options.Width, Engine.Options.Height);
        var pane = new UiComponent();
        pane.SetSize(UiRoot.Width, UiRoot.Height);
        var group = new UiGroup { Visible = false };
        var button = new UiButton { Title = caption, Group = group };
        button.SetPosition(x, y);
        button.SetSize(100, 40);
        pane.AddChild(group);
        pane.AddChild(button);
        var clicks = new List<long>();
        // Records the frame of each click instead of a count, so a test can check both how often
        // and when the button fired.
        button.Click.Add(() => clicks.Add(Time.FrameCount));
        var window = new UiWindow { ContentPane = pane };
        window.Show();
        return (button, group, clicks);
    }

    [Fact]
    public void ButtonEntry_WaitsUntilTheButtonIsShown_AndClicksItOnce()
    {
        using var engine = EngineRig.Start();
        (UiButton button, UiGroup group, List<long> clicks) = Dialog("确认", 300, 200);
        // This second dialog stays hidden throughout; its button is there to show that the entry
        // picks its target by caption.
        UiButton other = Dialog("取消", 100, 200).Button;
        var otherClicks = 0;
        other.Click.Add(() => otherClicks++);
        AutoClicker clicker = PlayerSetup.InstallAutoClicks(SettingsFrom(engine, """{ "autoClick": [ { "frame": 3, "button": "确认" } ] }"""))!;

        // Frame 3 is long past after 20 frames, yet the entry must still be pending because the
        // button's group is hidden.
        Engine.RunFrames(20);
        Assert.Empty(clicks);
        Assert.Equal(1, clicker.PendingCount);

        group.Visible = true;
        Engine.RunFrames(30);

        Assert.Single(clicks);
        Assert.Equal(0, otherClicks);
        Assert.Equal(0, clicker.PendingCount);
        Assert.Contains(engine.MessagesAt(LogType.Info), m => m.Contains("auto-click on \"确认\"", StringComparison.Ordinal));
    }

    [Fact]
    public void PointEntry_ClicksAtItsFrame_WhateverLiesThere()
    {
        using var engine = EngineRig.Start();
        (UiButton button, UiGroup group, List<long> clicks) = Dialog("确认", 300, 200);
        group.Visible = true;
        // The entries are deliberately out of frame order, 12 before 4. The button covers x 300 to
        // 400 and y 200 to 240, so (350, 220) hits its middle and (5, 5) misses it.
        PlayerSetup.InstallAutoClicks(SettingsFrom(engine, """{ "autoClick": [ { "frame": 12, "x": 350, "y": 220 }, { "frame": 4, "x": 5, "y": 5 } ] }"""));

        Engine.RunFrames(11);
        Assert.Empty(clicks);
        Engine.RunFrames(10);

        // Pressed in the frame after the entry's frame, released and fired in the one after that.
        Assert.Equal(new[] { 14L }, clicks);
    }

    [Theory]
    [InlineData("""{ "autoClick": [ { "frame": 3 } ] }""")]
    [InlineData("""{ "autoClick": [ { "frame": 3, "x": 10 } ] }""")]
    [InlineData("""{ "autoClick": [ { "frame": 3, "button": "" } ] }""")]
    public void AnEntryWithNeitherAButtonNorAWholePoint_IsRefused(string json)
    {
        using var engine = EngineRig.Start();
        // Loading and installing both run inside the lambda. Assert.Throws wants exactly
        // ArgumentException, so a derived type would fail.
        Assert.Throws<ArgumentException>(() => PlayerSetup.InstallAutoClicks(SettingsFrom(engine, json)));
    }

    [Fact]
    public void WithoutEntries_NoClickerIsInstalled()
    {
        using var engine = EngineRig.Start();
        // An empty list and a missing key both give null, so callers must allow for having no
        // clicker.
        Assert.Null(PlayerSetup.InstallAutoClicks(SettingsFrom(engine, """{ "autoClick": [] }""")));
        Assert.Null(PlayerSetup.InstallAutoClicks(SettingsFrom(engine, "{}")));
    }

    [Theory]
    [InlineData("""{ "manifestPublicKey": "MFkwEwYHKoZIzj0CAQ==" }""", "MFkwEwYHKoZIzj0CAQ==")]
    [InlineData("{}", null)]
    public void Setup_HandsTheSettingsPublicKeyToThePackageSystem(string json, string? expected)
    {
        using var engine = EngineRig.Start();
        // A stale value is planted so that the "{}" case proves setup overwrites the key with null
        // rather than leaving it alone.
        PloxetsSystem.ManifestPublicKey = "left over";

        PlayerSetup.ApplyBeforeBoot(SettingsFrom(engine, json));

        Assert.Equal(expected, PloxetsSystem.ManifestPublicKey);
    }

    [Fact]
    public void Setup_HandsTheSimulatedSourcesToThePackageSystem_ResolvedAgainstTheSettingsFolder()
    {
        using var engine = EngineRig.Start();
        // Cleared first, so that the final NotNull can only be met by what ApplyBeforeBoot sets.
        SimulatedBuild.Builder = null;

        PlayerSetup.ApplyBeforeBoot(SettingsFrom(engine, """{ "simulatedSources": { "DefaultPackage": "src/pkg" } }"""));

        Assert.Equal(Path.GetFullPath(Path.Combine(engine.Root, "src/pkg")), PloxetsSystem.SimulatedSourceFolder("DefaultPackage"));
        Assert.NotNull(SimulatedBuild.Builder);
    }
}
