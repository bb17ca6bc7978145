using Merovane;

namespace Launcher.Foundation;

/// <summary>
/// The deployment addresses of a build: configuration servers for the test build and debug mode, the channel
/// configuration value of debug mode and the development asset server. A build (or the player's settings) sets them
/// before start-up; the defaults point at this machine.
/// </summary>
public static class Deployment
{
    /// <summary>Default of <see cref="TestServerAddress"/>.</summary>
    public const string DefaultTestServerAddress = "http://127.0.0.1:8000/";

    /// <summary>Default of <see cref="DebugServerAddress0"/>.</summary>
    public const string DefaultDebugServerAddress0 = "http://localhost:8080";

    /// <summary>Default of <see cref="DebugServerAddress1"/>.</summary>
    public const string DefaultDebugServerAddress1 = "http://127.0.0.1:8080";

    /// <summary>Default of <see cref="DebugServerAddressOther"/>.</summary>
    public const string DefaultDebugServerAddressOther = "https://localhost";

    /// <summary>Default of <see cref="DebugChannelConfigValue"/>.</summary>
    public const string DefaultDebugChannelConfigValue = "http://localhost";

    /// <summary>Default of <see cref="DevelopmentAssetRoot"/>.</summary>
    public const string DefaultDevelopmentAssetRoot = "http://127.0.0.1:8000/remote/tovani/android/1";

    /// <summary>Configuration server of the test build: HTTP, an IP host, port 8000, ending in "/".</summary>
    public static string TestServerAddress = DefaultTestServerAddress;

    /// <summary>Debug configuration server when "isLocalServer" is 0: HTTP, a named host, port 8080, no "/" at the end.</summary>
    public static string DebugServerAddress0 = DefaultDebugServerAddress0;

    /// <summary>Debug configuration server when "isLocalServer" is 1: HTTP, an IP host, port 8080, no "/" at the end.</summary>
    public static string DebugServerAddress1 = DefaultDebugServerAddress1;

    /// <summary>Debug configuration server for any other "isLocalServer": HTTPS, a named host, the default port, no "/" at the end.</summary>
    public static string DebugServerAddressOther = DefaultDebugServerAddressOther;

    /// <summary>What every channel configuration lookup gives in debug mode: HTTP, a named host, the default port, no path.</summary>
    public static string DebugChannelConfigValue = DefaultDebugChannelConfigValue;

    /// <summary>Asset root of the development asset server, the built-in default of the hot update's host address: HTTP, port 8000, no "/" at the end.</summary>
    public static string DevelopmentAssetRoot = DefaultDevelopmentAssetRoot;

    // The addresses go back to their defaults when the engine stops; the player sets them again after each start.
    static Deployment() => Engine.Stopping += Reset;

    private static void Reset()
    {
        TestServerAddress = DefaultTestServerAddress;
        DebugServerAddress0 = DefaultDebugServerAddress0;
        DebugServerAddress1 = DefaultDebugServerAddress1;
        DebugServerAddressOther = DefaultDebugServerAddressOther;
        DebugChannelConfigValue = DefaultDebugChannelConfigValue;
        DevelopmentAssetRoot = DefaultDevelopmentAssetRoot;
    }
}
