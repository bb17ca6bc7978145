using System.Reflection;
using Merovane;

namespace TestSupport;

/// <summary>Paths of the repository and of the build outputs the tests use, and copies of the player's own files.</summary>
public static class Repository
{
    /// <summary>The repository's root folder.</summary>
    public static string Root { get; } = Metadata("RepositoryRoot");

    /// <summary>The build configuration the tests were built in; the player and the game are used in the same one.</summary>
    public static string Configuration { get; } = Metadata("Configuration");

    /// <summary>The player's data folder in the source tree (boot scene and built-in resources).</summary>
    public static string PlayerData => Path.Combine(Root, "app", "Player", "PlayerData");

    /// <summary>The player's output folder.</summary>
    public static string PlayerFolder => Path.Combine(Root, "app", "Player", "bin", Configuration, "net10.0");

    /// <summary>The player's entry assembly, run with "dotnet".</summary>
    public static string PlayerDll => Path.Combine(PlayerFolder, "Player.dll");

    /// <summary>DevServer's entry assembly, run with "dotnet".</summary>
    public static string DevServerDll => Path.Combine(Root, "tools", "DevServer", "bin", Configuration, "net10.0", "DevServer.dll");

    /// <summary>The sample game's project folder.</summary>
    public static string Game => Path.Combine(Root, "game");

    /// <summary>The folder where tests leave files (screenshots) for a human to look at.</summary>
    public static string TestResults => Path.Combine(Root, "TestResults");

    /// <summary>
    /// Copies the player's built-in resources into a data folder's built-in resources: all of them, or one folder of
    /// them ("UIUpdate": the update window's UI package).
    /// </summary>
    public static void CopyPlayerResources(string dataPath, string folder = "") =>
        CopyFolder(Path.Combine(PlayerData, BuiltIn.FolderName, folder), Path.Combine(dataPath, BuiltIn.FolderName, folder));

    /// <summary>Copies a folder and everything below it, replacing files of the same name.</summary>
    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        }
    }

    private static string Metadata(string key) =>
        typeof(Repository).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value
        ?? throw new InvalidOperationException("No assembly metadata " + key);
}
