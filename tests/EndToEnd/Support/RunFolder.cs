namespace EndToEnd;

/// <summary>The folder of one test's player run: its settings file and its persistent data folder.</summary>
public sealed class RunFolder
{
    /// <summary>A fresh folder below the packages' runs folder, named after the test.</summary>
    public RunFolder(GamePackages packages, string name)
    {
        Path = System.IO.Path.Combine(packages.RunsFolder, name + "-" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(Persistent);
    }

    /// <summary>The folder.</summary>
    public string Path { get; }

    /// <summary>The player's persistent data folder.</summary>
    public string Persistent => System.IO.Path.Combine(Path, "persist");

    /// <summary>The asset cache of the package in the persistent folder.</summary>
    public string Cache => System.IO.Path.Combine(Persistent, "plox", GamePackages.Package);
}
