using Merovane;

namespace Launcher.Tests.Foundation;

/// <summary>A temporary folder for one test and a capture of the error lines the file helpers write meanwhile.</summary>
public sealed class FolderRig : IDisposable
{
    private readonly MemoryLogSink _log = new();

    public FolderRig()
    {
        Root = Path.Combine(Path.GetTempPath(), "launcher-tests", "files-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Log.AddSink(_log);
    }

    public string Root { get; }

    /// <summary>Error lines of the Safe operations logged since the folder was made.</summary>
    public IReadOnlyList<string> SafeErrors => _log.Entries
        .Where(e => e.Type == LogType.Error && e.Message.StartsWith("Safe", StringComparison.Ordinal))
        .Select(e => e.Message)
        .ToArray();

    public string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    public string Write(string relative, string content)
    {
        string path = PathOf(relative.Split('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        foreach (string entry in Directory.EnumerateFileSystemEntries(Root, "*", SearchOption.AllDirectories))
        {
            if (!OperatingSystem.IsWindows() && new FileInfo(entry).LinkTarget is null)
            {
                File.SetUnixFileMode(entry, File.GetUnixFileMode(entry) | UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        Directory.Delete(Root, recursive: true);
    }
}
