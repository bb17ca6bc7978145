using System.Reflection;

namespace EndToEnd.Support;

/// <summary>Paths of the repository and of the build outputs these tests run.</summary>
internal static class Repository
{
    private static string Metadata(string key) =>
        typeof(Repository).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value
        ?? throw new InvalidOperationException("No assembly metadata " + key);

    /// <summary>The repository's root folder.</summary>
    public static string Root { get; } = Metadata("RepositoryRoot");

    /// <summary>The build configuration these tests were built in; the player and the game are used in the same one.</summary>
    public static string Configuration { get; } = Metadata("Configuration");

    /// <summary>The player's output folder.</summary>
    public static string PlayerFolder => Path.Combine(Root, "app", "Player", "bin", Configuration, "net10.0");

    /// <summary>The player's entry assembly, run with "dotnet".</summary>
    public static string PlayerDll => Path.Combine(PlayerFolder, "Player.dll");

    /// <summary>The UI probe assembly beside these tests, loaded into the player as a start-up hook.</summary>
    public static string ProbeDll => Path.Combine(AppContext.BaseDirectory, "UiProbe.dll");

    /// <summary>The sample game's project folder.</summary>
    public static string Game => Path.Combine(Root, "game");

    /// <summary>The folder where window runs leave their screenshots for a human to look at.</summary>
    public static string TestResults => Path.Combine(Root, "TestResults", "EndToEnd");
}
