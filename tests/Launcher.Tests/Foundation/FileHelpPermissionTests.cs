/*
 * Sets owners and mode bits on files in a scratch folder, runs one FileHelp operation on them
 * through FileHelpProbeRunner.Run, and checks the returned result, the logged lines and what is
 * left on disk. What decides the cases is ownership: a file passed to GiveToProbeUser belongs to
 * the probe's user, who may then change its mode, while the other files stay with the user running
 * the tests.
 */
using System.Runtime.Versioning;

namespace Launcher.Tests.Foundation;

// Permission bits stop nobody running as root, so these cases run FileHelp in a child process as an unprivileged user.
[UnsupportedOSPlatform("windows")]
public sealed class FileHelpPermissionTests : IDisposable
{
    private readonly FolderRig _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The probe splits its argument at "|" for write-lines only, and each line gets a newline, so
    /// "a|b" becomes "a\nb\n" while "new|text" is written as it stands.
    /// </summary>
    [Theory]
    [InlineData("write-text", "new|text", "new|text")]
    [InlineData("write-bytes", "raw", "raw")]
    [InlineData("write-lines", "a|b", "a\nb\n")]
    public void Writes_MakeTheOwnersReadOnlyFileWritable_ThenReplaceIt(string operation, string argument, string expected)
    {
        // Unix file modes cannot be set on Windows, so there the case passes without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string path = _dir.Write("readonly.txt", "old content");
        // Only a file's owner or root may change its mode; without this step the probe could not
        // lift the read-only state.
        FileHelpProbeRunner.GiveToProbeUser(path);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        (string result, IReadOnlyList<string> log) = FileHelpProbeRunner.Run(operation, path, argument);

        Assert.Equal("True", result);
        Assert.Empty(log);
        Assert.Equal(expected, File.ReadAllText(path));
        // The mode goes from 0444 to 0644: the owner's write bit is added, and group and others
        // gain nothing.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(path));
    }

    [Fact]
    public void SafeWriteAllText_IntoAFolderThatDeniesWriting_LogsTheSystemsMessage()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string folder = _dir.PathOf("closed");
        Directory.CreateDirectory(folder);
        // Mode 0555 lets everyone list and enter the folder, but creating a file in it needs the
        // write bit.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        string path = Path.Combine(folder, "f.txt");

        (string result, IReadOnlyList<string> log) = FileHelpProbeRunner.Run("write-text", path, "x");

        Assert.Equal("False", result);
        string line = Assert.Single(log);
        Assert.StartsWith($"SafeWriteAllText failed! path = {path} with err = ", line);
        Assert.Contains("denied", line, StringComparison.OrdinalIgnoreCase);
        Assert.False(File.Exists(path));
    }

    // Reading alone would succeed (the file is readable by all); the reads reset the attributes first, which the
    // system refuses to someone who does not own the file, so the read fails.
    [RootOnlyTheory]
    [InlineData("read-text", "SafeReadAllText")]
    [InlineData("read-bytes", "SafeReadAllBytes")]
    [InlineData("read-lines", "SafeReadAllLines")]
    public void Reads_OfAnotherUsersReadOnlyFile_FailBecauseTheAttributesCannotBeReset(string operation, string name)
    {
        // Not given to the probe's user, so the file stays with root, under which this case runs.
        string path = _dir.Write("theirs.txt", "readable");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        (string result, IReadOnlyList<string> log) = FileHelpProbeRunner.Run(operation, path);

        // The probe prints "<null>" when the read returns null.
        Assert.Equal("<null>", result);
        Assert.StartsWith($"{name} failed! path = {path} with err = ", Assert.Single(log));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(path));
    }

    [RootOnlyFact]
    public void SafeWriteAllText_OfAnotherUsersFileThatIsOwnerWritable_ChangesNoPermission()
    {
        string path = _dir.Write("shared.txt", "old");
        // Mode 0606: the probe's user, not being the owner, writes through the bits for others.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite);

        (string result, IReadOnlyList<string> log) = FileHelpProbeRunner.Run("write-text", path, "new");

        Assert.Equal("True", result);
        // A mode change would be refused to someone who is not the owner, so a success with an
        // empty log shows that none got in the way.
        Assert.Empty(log);
        Assert.Equal("new", File.ReadAllText(path));
    }
}
