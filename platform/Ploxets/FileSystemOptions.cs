using Merovane;

namespace Ploxets;

/// <summary>Which kind of file system a package gets, with its parameters; the package makes the file system at initialisation.</summary>
public sealed class FileSystemOptions
{
    private FileSystemOptions(FileSystemKind kind, string? root, IRemoteServices? remote, bool disableWebCache)
    {
        Kind = kind;
        RootDirectory = root;
        Remote = remote;
        DisableWebCache = disableWebCache;
    }

    /// <summary>The kind of file system.</summary>
    public FileSystemKind Kind { get; }

    /// <summary>The root folder given, or null for the default root of the kind.</summary>
    public string? RootDirectory { get; }

    /// <summary>Where the cache fetches from (cache file systems only).</summary>
    public IRemoteServices? Remote { get; }

    /// <summary>Whether the web-server file system bypasses the browser's cache of web requests.</summary>
    public bool DisableWebCache { get; }

    /// <summary>The name of the default root folder of the built-in and cache file systems.</summary>
    public const string DefaultRootFolderName = "plox";

    /// <summary>The files built into the player; default root: App.DataPath + "/plox".</summary>
    public static FileSystemOptions BuiltIn(string? rootDirectory = null) => new(FileSystemKind.BuiltIn, rootDirectory, null, false);

    /// <summary>A cache that fetches from an asset server through the remote services; default root under App.PersistentDataPath.</summary>
    public static FileSystemOptions Cache(IRemoteServices remote, string? rootDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(remote);
        return new(FileSystemKind.Cache, rootDirectory, remote, false);
    }

    /// <summary>The package root of a simulated build.</summary>
    public static FileSystemOptions Editor(string packageRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(packageRoot);
        return new(FileSystemKind.Editor, packageRoot, null, false);
    }

    /// <summary>The files that the web server of a web build serves.</summary>
    public static FileSystemOptions WebServer(bool disableWebCache = false) => new(FileSystemKind.WebServer, null, null, disableWebCache);

    /// <summary>The root folder that applies: the one given, or the kind's default.</summary>
    internal string ResolvedRoot => RootDirectory ?? Kind switch
    {
        FileSystemKind.Cache => Path.Combine(App.PersistentDataPath, DefaultRootFolderName),
        _ => Path.Combine(App.DataPath, DefaultRootFolderName),
    };
}

/// <summary>The kinds of package file system.</summary>
public enum FileSystemKind
{
    /// <summary>Files built into the player.</summary>
    BuiltIn,
    /// <summary>Files cached from the asset server.</summary>
    Cache,
    /// <summary>A simulated build in the editor.</summary>
    Editor,
    /// <summary>Files of a web build's server.</summary>
    WebServer,
}
