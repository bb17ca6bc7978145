using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Launcher.Foundation;
using Ploxets;

[assembly: InternalsVisibleTo("Player.Tests")]

namespace Player;

/// <summary>Applies the sections of the settings that belong to the launcher and the device stand-in.</summary>
internal static class PlayerSetup
{
    /// <summary>
    /// Runs after the engine has started and before the boot scene loads: build switches, addresses, the key that
    /// package manifests must verify against, the device stand-in and the scripted clicks.
    /// </summary>
    public static void ApplyBeforeBoot(PlayerSettings settings)
    {
        AOTConst.debugMode = settings.DebugMode;
        AOTConst.testApk = settings.TestApk;
        ApplyAddresses(settings.Section<AddressSettings>("addresses"));
        PloxetsSystem.ManifestPublicKey = ManifestPublicKey(settings);
        ApplySimulatedSources(settings);
        InstallDevice(settings);
        InstallAutoClicks(settings);
    }

    /// <summary>The settings key "manifestPublicKey" (base64 of the signing key's public half), or null: no manifest is trusted.</summary>
    internal static string? ManifestPublicKey(PlayerSettings settings) =>
        settings.Raw["manifestPublicKey"] is JsonNode node ? node.GetValue<string>() : null;

    /// <summary>
    /// The settings key "simulatedSources" (package name to package source folder) for the editor's simulated build;
    /// the builder is registered whatever the platform, since the package system itself refuses the mode outside the editor.
    /// </summary>
    internal static void ApplySimulatedSources(PlayerSettings settings)
    {
        Ploxets.Build.SimulatedPackages.Register();
        if (settings.Raw["simulatedSources"] is not JsonObject sources)
        {
            return;
        }

        foreach ((string package, JsonNode? folder) in sources)
        {
            if (folder is not null)
            {
                PloxetsSystem.SimulatedSourceFolders[package] = settings.Resolve(folder.GetValue<string>());
            }
        }
    }

    /// <summary>The clicker of the settings key "autoClick", installed; null when the key is absent or empty.</summary>
    internal static AutoClicker? InstallAutoClicks(PlayerSettings settings)
    {
        if (settings.Raw["autoClick"] is not JsonArray array || array.Count == 0)
        {
            return null;
        }

        List<AutoClick> clicks = PlainSettings.TryReadClicks(array) ?? array.Deserialize<List<AutoClick>>(new JsonSerializerOptions { PropertyNameCaseInsensitive = true }) ?? new();
        var clicker = new AutoClicker(clicks);
        clicker.Install();
        return clicker;
    }

    /// <summary>Runs after the boot scene has loaded.</summary>
    public static void ApplyAfterBoot(PlayerSettings settings)
    {
        _ = settings;
    }

    /// <summary>The device stand-in of the settings' "device" section, installed; null when the section is absent (no Java side).</summary>
    internal static DeviceStandIn? InstallDevice(PlayerSettings settings)
    {
        if (settings.Raw["device"] is not JsonObject)
        {
            return null;
        }

        DeviceSettings device = settings.Section<DeviceSettings>("device");
        string analytics = device.AnalyticsFile is null
            ? Path.Combine(Merovane.App.PersistentDataPath, "analytics.jsonl")
            : settings.Resolve(device.AnalyticsFile);
        var standIn = new DeviceStandIn(device, analytics);
        standIn.Install();
        return standIn;
    }

    private static void ApplyAddresses(AddressSettings a)
    {
        Deployment.TestServerAddress = a.TestServer ?? Deployment.TestServerAddress;
        Deployment.DebugServerAddress0 = a.DebugServer0 ?? Deployment.DebugServerAddress0;
        Deployment.DebugServerAddress1 = a.DebugServer1 ?? Deployment.DebugServerAddress1;
        Deployment.DebugServerAddressOther = a.DebugServerOther ?? Deployment.DebugServerAddressOther;
        Deployment.DebugChannelConfigValue = a.DebugChannelConfig ?? Deployment.DebugChannelConfigValue;
        Deployment.DevelopmentAssetRoot = a.DevelopmentAssetRoot ?? Deployment.DevelopmentAssetRoot;
    }
}

/// <summary>The settings section "addresses": deployment addresses that override the build's defaults.</summary>
public sealed class AddressSettings
{
    /// <summary>Configuration server of the test build.</summary>
    public string? TestServer { get; set; }

    /// <summary>Debug configuration server for "isLocalServer" 0.</summary>
    public string? DebugServer0 { get; set; }

    /// <summary>Debug configuration server for "isLocalServer" 1.</summary>
    public string? DebugServer1 { get; set; }

    /// <summary>Debug configuration server for other values of "isLocalServer".</summary>
    public string? DebugServerOther { get; set; }

    /// <summary>The channel configuration value of debug mode.</summary>
    public string? DebugChannelConfig { get; set; }

    /// <summary>Asset root of the development asset server.</summary>
    public string? DevelopmentAssetRoot { get; set; }
}
