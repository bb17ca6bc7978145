namespace Launcher.HotUpdate;

/// <summary>The play mode the asset package is initialised in.</summary>
public enum AssetPlayMode
{
    /// <summary>A simulated build made on request inside the editor.</summary>
    EditorSimulate = 0,

    /// <summary>Only the package files built into the application.</summary>
    Offline = 1,

    /// <summary>The built-in files, then a cache that fetches from the asset server.</summary>
    Host = 2,

    /// <summary>Files served to a web build.</summary>
    Web = 3,
}
