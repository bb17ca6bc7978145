namespace Ploxets;

/// <summary>A play mode with the file systems it reads, in order of precedence from last to first.</summary>
public sealed class PlayModeParameters
{
    private PlayModeParameters(PackageMode mode, params FileSystemOptions[] fileSystems)
    {
        foreach (FileSystemOptions fs in fileSystems)
        {
            ArgumentNullException.ThrowIfNull(fs);
        }

        Mode = mode;
        FileSystems = fileSystems;
    }

    /// <summary>The play mode.</summary>
    public PackageMode Mode { get; }

    /// <summary>The file systems, built-in first.</summary>
    public IReadOnlyList<FileSystemOptions> FileSystems { get; }

    /// <summary>A simulated build, through the editor file system.</summary>
    public static PlayModeParameters EditorSimulate(FileSystemOptions editor) => new(PackageMode.EditorSimulate, Expect(editor, FileSystemKind.Editor));

    /// <summary>The built-in files alone.</summary>
    public static PlayModeParameters Offline(FileSystemOptions builtIn) => new(PackageMode.Offline, Expect(builtIn, FileSystemKind.BuiltIn));

    /// <summary>The built-in files, then the cache filled from the asset server.</summary>
    public static PlayModeParameters Host(FileSystemOptions builtIn, FileSystemOptions cache) =>
        new(PackageMode.Host, Expect(builtIn, FileSystemKind.BuiltIn), Expect(cache, FileSystemKind.Cache));

    /// <summary>The files served by a web build's server.</summary>
    public static PlayModeParameters Web(FileSystemOptions webServer) => new(PackageMode.Web, Expect(webServer, FileSystemKind.WebServer));

    private static FileSystemOptions Expect(FileSystemOptions options, FileSystemKind kind)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Kind != kind)
        {
            throw new ArgumentException($"Expected a {kind} file system, got {options.Kind}.", nameof(options));
        }

        return options;
    }
}
