using System.Text;
using Launcher.Foundation;
using Merovane;

namespace Launcher.Tests.Foundation;

public sealed class FileHelpTests : IDisposable
{
    private readonly FolderRig _dir = new();

    /// <summary>
    /// xUnit calls this after each case, passed or failed, so the log sink and the files on disk do
    /// not outlive the case.
    /// </summary>
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void SafeWriteAllText_CreatesMissingFolders_AndReplacesOnTheNextCall()
    {
        // Neither x nor y exists yet, so the first write has to create two folder levels.
        string path = _dir.PathOf("x", "y", "z.txt");
        Assert.True(FileHelp.SafeWriteAllText(path, "first é"));
        // Comparing bytes shows plain UTF-8 without a byte order mark: six ASCII bytes and two for
        // é. ReadAllText would hide a mark.
        Assert.Equal("first é"u8.ToArray(), File.ReadAllBytes(path));
        // The second text is shorter than the first, so bytes left over from a write without
        // truncation would show.
        Assert.True(FileHelp.SafeWriteAllText(path, "2"));
        Assert.Equal("2", File.ReadAllText(path));
        Assert.Empty(_dir.SafeErrors);
    }

    [Fact]
    public void SafeWriteAllText_WithAnAbsentText_WritesAnEmptyFile()
    {
        string path = _dir.Write("t.txt", "old");
        // Null counts as empty text here and empties the file. Null bytes and a null list of lines
        // are failures instead.
        Assert.True(FileHelp.SafeWriteAllText(path, null));
        Assert.Empty(File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Writes_WithAnEmptyPath_AnswerFalseWithoutALine(string? path)
    {
        // An empty path is refused silently, while a path that is present but cannot be written is
        // logged.
        Assert.False(FileHelp.SafeWriteAllText(path, "x"));
        Assert.False(FileHelp.SafeWriteAllBytes(path, [1]));
        Assert.False(FileHelp.SafeWriteAllLines(path, ["x"]));
        Assert.Empty(_dir.SafeErrors);
    }

    [Theory]
    [InlineData("SafeWriteAllText")]
    [InlineData("SafeWriteAllBytes")]
    [InlineData("SafeWriteAllLines")]
    public void Writes_OntoAFolder_LogTheFailureAndAnswerFalse(string operation)
    {
        // A folder standing at the path blocks a file write even for root, so this failure does
        // not depend on permissions.
        string path = _dir.PathOf("folder");
        Directory.CreateDirectory(path);
        // The default arm serves SafeWriteAllLines, so a new operation name in the data needs its
        // own arm.
        bool ok = operation switch
        {
            "SafeWriteAllText" => FileHelp.SafeWriteAllText(path, "x"),
            "SafeWriteAllBytes" => FileHelp.SafeWriteAllBytes(path, [1]),
            _ => FileHelp.SafeWriteAllLines(path, ["x"]),
        };
        Assert.False(ok);
        string line = Assert.Single(_dir.SafeErrors);
        Assert.StartsWith($"{operation} failed! path = {path} with err = ", line);
        // StartsWith would also pass if nothing followed the prefix; the length check demands some
        // error text after it.
        Assert.True(line.Length > $"{operation} failed! path = {path} with err = ".Length);
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void SafeWriteAllBytes_WithAbsentBytes_LogsAndLeavesTheCreatedFolder()
    {
        string path = _dir.PathOf("new", "b.bin");
        // The parent folder is made before the null bytes cause the failure, so "new" stays behind
        // without a file in it.
        Assert.False(FileHelp.SafeWriteAllBytes(path, null));
        Assert.StartsWith($"SafeWriteAllBytes failed! path = {path} with err = ", Assert.Single(_dir.SafeErrors));
        Assert.True(Directory.Exists(_dir.PathOf("new")));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void SafeWriteAllLines_WithAnAbsentList_LogsAndLeavesAnExistingFileAsItWas()
    {
        string path = _dir.Write("l.txt", "keep");
        // The null list has to fail before the file is opened for writing, otherwise "keep" would
        // already be cut to nothing.
        Assert.False(FileHelp.SafeWriteAllLines(path, null));
        Assert.StartsWith($"SafeWriteAllLines failed! path = {path} with err = ", Assert.Single(_dir.SafeErrors));
        Assert.Equal("keep", File.ReadAllText(path));
    }

    [Fact]
    public void SafeWriteAllLines_EndsEveryLineWithALineFeed()
    {
        string path = _dir.PathOf("l.txt");
        Assert.True(FileHelp.SafeWriteAllLines(path, ["a", "", "ü"]));
        // The break is a bare line feed on every platform, also after the last line. The empty
        // entry becomes a lone line feed, and ü takes two bytes, which makes six bytes in all.
        Assert.Equal("a\n\nü\n"u8.ToArray(), File.ReadAllBytes(path));
    }

    [Fact]
    public void SafeWriteAllBytes_WritesTheBytesUnchanged()
    {
        string path = _dir.PathOf("b.bin");
        // These bytes start like a UTF-8 byte order mark and hold a zero, an invalid UTF-8 byte
        // and a CR LF pair, so any text handling while writing or reading would change them.
        byte[] bytes = [0xEF, 0xBB, 0xBF, 0, 255, 13, 10];
        Assert.True(FileHelp.SafeWriteAllBytes(path, bytes));
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Equal(bytes, FileHelp.SafeReadAllBytes(path));
    }

    /// <summary>
    /// CR LF, a lone CR and a lone LF each count as one break, and a break at the very end adds no
    /// further line: a CR LF b LF gives two lines, not three. Two breaks in a row do give an empty
    /// line, so a CR LF CR LF reads as "a" and "". A byte order mark is dropped and selects the
    /// encoding.
    /// </summary>
    [Theory]
    [InlineData("610D0A620A", "a|b")]
    [InlineData("610D62", "a|b")]
    [InlineData("610A0A62", "a||b")]
    [InlineData("610D0A0D0A", "a|")]
    [InlineData("EFBBBF610A62", "a|b")]
    [InlineData("FFFE61000A006200", "a|b")]
    [InlineData("", "")]
    public void SafeReadAllLines_SplitsAtEveryLineBreak(string hex, string expected)
    {
        string path = _dir.PathOf("lines.txt");
        File.WriteAllBytes(path, Convert.FromHexString(hex));
        Assert.Equal(expected, string.Join("|", FileHelp.SafeReadAllLines(path)!));
    }

    /// <summary>
    /// The marks cover UTF-8, then UTF-16 and UTF-32 in both byte orders. FF FE also begins the
    /// little-endian UTF-32 mark, so the longer mark has to win over the shorter one. Without a
    /// mark the bytes are read as UTF-8, and the line break at the end is kept.
    /// </summary>
    [Theory]
    [InlineData("EFBBBF68C3A9", "hé")]
    [InlineData("FFFE6800E900", "hé")]
    [InlineData("FEFF006800E9", "hé")]
    [InlineData("FFFE000068000000E9000000", "hé")]
    [InlineData("0000FEFF00000068000000E9", "hé")]
    [InlineData("68C3A90D0A", "hé\r\n")]
    public void SafeReadAllText_LetsAByteOrderMarkChooseTheEncoding(string hex, string expected)
    {
        string path = _dir.PathOf("t.txt");
        File.WriteAllBytes(path, Convert.FromHexString(hex));
        Assert.Equal(expected, FileHelp.SafeReadAllText(path));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("missing.txt")]
    [InlineData("folder")]
    public void Reads_OfAnEmptyMissingOrFolderPath_AnswerNullWithoutALine(string? name)
    {
        // Made for every row, though only the "folder" row reads it; the other rows are
        // unaffected.
        Directory.CreateDirectory(_dir.PathOf("folder"));
        // Null and "" go to the helper as they are: PathOf would throw on null and turn "" into
        // the root folder.
        string? path = string.IsNullOrEmpty(name) ? name : _dir.PathOf(name);
        // Null with no log line means there was no file to read. A folder counts as no file here,
        // whereas writing onto one is logged.
        Assert.Null(FileHelp.SafeReadAllText(path));
        Assert.Null(FileHelp.SafeReadAllBytes(path));
        Assert.Null(FileHelp.SafeReadAllLines(path));
        Assert.Empty(_dir.SafeErrors);
    }

    [Fact]
    public void Reads_MakeAReadOnlyFileOwnerWritable_AndChangeNothingElse()
    {
        // Unix permission modes are not supported on Windows, where setting them throws, so the
        // test ends early and passes.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string path = _dir.Write("r.txt", "content");
        // The mode is 441 in octal. The unusual execute bit for others is there to show that
        // unrelated bits survive.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherExecute);
        Assert.Equal("content", FileHelp.SafeReadAllText(path));
        // Only the owner's write bit is added, 441 to 641, although reading alone would not need
        // it. The change is a lasting side effect of the read helper.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherExecute, File.GetUnixFileMode(path));
    }

    [Fact]
    public void SafeCopyFile_WithAMissingOrEmptySource_AnswersFalseWithoutALine()
    {
        string target = _dir.PathOf("to.txt");
        // A missing, empty, null or folder source is answered with a silent false, and the target
        // must not come into being.
        Assert.False(FileHelp.SafeCopyFile(_dir.PathOf("missing"), target));
        Assert.False(FileHelp.SafeCopyFile("", target));
        Assert.False(FileHelp.SafeCopyFile(null, target));
        Directory.CreateDirectory(_dir.PathOf("dir"));
        Assert.False(FileHelp.SafeCopyFile(_dir.PathOf("dir"), target));
        Assert.False(File.Exists(target));
        Assert.Empty(_dir.SafeErrors);
    }

    [Fact]
    public void SafeCopyFile_ReplacesAnExistingTarget_AndCreatesItsFolder()
    {
        string from = _dir.Write("from.txt", "new");
        // The old content is longer than the new, so a copy that left the old tail in place would
        // be noticed.
        string existing = _dir.Write("to.txt", "old old old");
        Assert.True(FileHelp.SafeCopyFile(from, existing));
        Assert.Equal("new", File.ReadAllText(existing));

        // The folders a and b do not exist, so the copy has to create them before it can write.
        string nested = _dir.PathOf("a", "b", "copy.txt");
        Assert.True(FileHelp.SafeCopyFile(from, nested));
        Assert.Equal("new", File.ReadAllText(nested));
        Assert.Equal("new", File.ReadAllText(from));
    }

    [Fact]
    public void SafeCopyFile_OntoAFolder_LogsAllThreeParts()
    {
        string from = _dir.Write("from.txt", "x");
        string folder = _dir.PathOf("dir");
        Directory.CreateDirectory(folder);
        Assert.False(FileHelp.SafeCopyFile(from, folder));
        // The prefix pins the exact wording and names both source and target; the line logged by
        // SafeRenameFile names only the source.
        Assert.StartsWith($"SafeCopyFile failed! formFile = {from}, toFile = {folder}, with err = ", Assert.Single(_dir.SafeErrors));
    }

    [Fact]
    public void SafeRenameFile_WithAMissingSource_AnswersTrueAndChangesNothing()
    {
        string target = _dir.Write("target.txt", "t");
        // A missing source counts as success, unlike in SafeCopyFile, so true does not prove that
        // a file was moved. An empty or null source still gives false, and none of the three cases
        // logs.
        Assert.True(FileHelp.SafeRenameFile(_dir.PathOf("missing"), target));
        Assert.Equal("t", File.ReadAllText(target));
        Assert.False(FileHelp.SafeRenameFile("", target));
        Assert.False(FileHelp.SafeRenameFile(null, target));
        Assert.Empty(_dir.SafeErrors);
    }

    [Fact]
    public void SafeRenameFile_MovesToANewName()
    {
        string source = _dir.Write("s.txt", "s");
        string target = _dir.PathOf("renamed.txt");
        Assert.True(FileHelp.SafeRenameFile(source, target));
        Assert.False(File.Exists(source));
        Assert.Equal("s", File.ReadAllText(target));
    }

    [Fact]
    public void SafeRenameFile_OntoAnExistingTarget_FailsAndLeavesBoth()
    {
        string source = _dir.Write("s.txt", "s");
        string target = _dir.Write("t.txt", "t");
        // Rename does not overwrite, while SafeCopyFile replaces its target. Both files must keep
        // their content after the refusal.
        Assert.False(FileHelp.SafeRenameFile(source, target));
        Assert.StartsWith($"SafeRenameFile failed! path = {source} with err: ", Assert.Single(_dir.SafeErrors));
        Assert.Equal("s", File.ReadAllText(source));
        Assert.Equal("t", File.ReadAllText(target));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void SafeRenameFile_ToAnEmptyTarget_Logs(string? target)
    {
        string source = _dir.Write("s.txt", "s");
        // An empty target is a logged failure, whereas an empty source is refused without a line.
        Assert.False(FileHelp.SafeRenameFile(source, target));
        Assert.StartsWith($"SafeRenameFile failed! path = {source} with err: ", Assert.Single(_dir.SafeErrors));
        Assert.True(File.Exists(source));
    }

    [Fact]
    public void SafeDeletes_OfMissingPaths_AnswerTrue()
    {
        // Deleting asks only that the path be gone, so a missing, empty or null path already
        // counts as success.
        Assert.True(FileHelp.SafeDeleteDir(_dir.PathOf("missing")));
        Assert.True(FileHelp.SafeDeleteFile(_dir.PathOf("missing")));
        Assert.True(FileHelp.SafeDeleteDir(""));
        Assert.True(FileHelp.SafeDeleteFile(null));

        // A file where a folder is asked for, and the other way round, count as missing.
        string file = _dir.Write("f.txt", "f");
        string folder = _dir.PathOf("d");
        Directory.CreateDirectory(folder);
        Assert.True(FileHelp.SafeDeleteDir(file));
        Assert.True(FileHelp.SafeDeleteFile(folder));
        Assert.True(File.Exists(file));
        Assert.True(Directory.Exists(folder));
        Assert.Empty(_dir.SafeErrors);
    }

    [Fact]
    public void SafeDeleteFile_DeletesAReadOnlyFile()
    {
        string path = _dir.Write("r.txt", "r");
        // Windows refuses a plain delete of a read-only file, so the helper has to clear the
        // attribute first. On Unix the permissions of the containing folder decide.
        File.SetAttributes(path, FileAttributes.ReadOnly);
        Assert.True(FileHelp.SafeDeleteFile(path));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void SafeDeleteDir_DeletesANestedTreeWithReadOnlyFiles()
    {
        // The tree mixes a file at the top, a read-only file two levels down and an empty folder.
        // A folder can only be removed once its content is gone, so one stubborn entry would keep
        // the whole tree alive.
        _dir.Write("tree/a.txt", "a");
        string readOnly = _dir.Write("tree/sub/deeper/b.txt", "b");
        File.SetAttributes(readOnly, FileAttributes.ReadOnly);
        Directory.CreateDirectory(_dir.PathOf("tree", "empty"));
        Assert.True(FileHelp.SafeDeleteDir(_dir.PathOf("tree")));
        Assert.False(Directory.Exists(_dir.PathOf("tree")));
    }

    [Fact]
    public void DeleteDirectory_RemovesLinksWithoutFollowingThem()
    {
        // The test needs Unix modes, and creating symbolic links on Windows can require a special
        // right.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string outside = _dir.Write("outside/keep.txt", "keep");
        _dir.Write("tree/a.txt", "a");
        // If the delete walked through this link, it would remove keep.txt in the outside folder.
        Directory.CreateSymbolicLink(_dir.PathOf("tree", "linked-folder"), _dir.PathOf("outside"));
        File.CreateSymbolicLink(_dir.PathOf("tree", "linked-file"), outside);
        // Changing a mode through a link changes the link's target. If the delete made linked-file
        // writable before removing it, this owner-read-only mode would change and the last
        // assertion would fail.
        File.SetUnixFileMode(outside, UnixFileMode.UserRead);

        FileHelp.DeleteDirectory(_dir.PathOf("tree"));

        Assert.False(Directory.Exists(_dir.PathOf("tree")));
        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.Equal(UnixFileMode.UserRead, File.GetUnixFileMode(outside));
    }

    [Fact]
    public void DeleteDirectory_OfAMissingFolder_Fails()
    {
        // The plain method throws for a missing folder, where SafeDeleteDir answers true.
        Assert.Throws<DirectoryNotFoundException>(() => FileHelp.DeleteDirectory(_dir.PathOf("missing")));
    }

    [Fact]
    public void SafeClearDir_EmptiesAnExistingFolderAndCreatesAMissingOne()
    {
        _dir.Write("c/a.txt", "a");
        string readOnly = _dir.Write("c/sub/b.txt", "b");
        // A read-only file below the top level checks that clearing lifts the attribute in
        // subfolders too.
        File.SetAttributes(readOnly, FileAttributes.ReadOnly);
        Assert.True(FileHelp.SafeClearDir(_dir.PathOf("c")));
        Assert.True(Directory.Exists(_dir.PathOf("c")));
        // The folder has to exist afterwards and hold nothing, neither files nor subfolders.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_dir.PathOf("c")));

        // Clearing also serves to create: a missing folder is made together with its parents. An
        // empty path is accepted and does nothing that gets logged.
        Assert.True(FileHelp.SafeClearDir(_dir.PathOf("new", "deep")));
        Assert.True(Directory.Exists(_dir.PathOf("new", "deep")));
        Assert.True(FileHelp.SafeClearDir(""));
        Assert.Empty(_dir.SafeErrors);
    }

    [Fact]
    public void SafeClearDir_WhereAFileStands_FailsAndKeepsTheFile()
    {
        string file = _dir.Write("f", "content");
        // A file at the path can be neither emptied as a folder nor replaced by one, so the call
        // fails and must not delete it.
        Assert.False(FileHelp.SafeClearDir(file));
        Assert.StartsWith($"SafeClearDir failed! path = {file} with err = ", Assert.Single(_dir.SafeErrors));
        Assert.Equal("content", File.ReadAllText(file));
    }

    [Fact]
    public void Recursive_SkipsMetaFiles_AndWalksDepthFirst()
    {
        // Only names that end in lower-case ".meta" are skipped, here a.meta and sub/c.meta. The
        // names a.META, a.meta.txt and meta look similar but stay.
        foreach (string name in new[] { "a.meta", "a.META", "a.meta.txt", "meta", "b.txt", "sub/c.txt", "sub/c.meta", "sub/deep/d.txt", "other/e.txt" })
        {
            _dir.Write("root/" + name, name);
        }

        string root = _dir.PathOf("root");
        var files = new List<string>();
        var paths = new List<string>();
        // The empty pattern lets every file name through, so only the meta rule filters here.
        FileHelp.Recursive(root, files, paths, "");

        // The walk reports paths with forward slashes, so the expected paths go through the same
        // formatter.
        string R(string s) => FileHelp.FormatToTarvoPath(Path.Combine(root, s));
        // The root's own four files come before any file from a subfolder. Their order among
        // themselves belongs to the file system, so both sides are sorted.
        Assert.Equal(new[] { "a.META", "a.meta.txt", "b.txt", "meta" }.Select(R).Order(), files.Take(4).Order());
        // Nine files were written and two are skipped: four remain in root and one each in sub,
        // sub/deep and other.
        Assert.Equal(7, files.Count);
        Assert.True(files.IndexOf(R("sub/c.txt")) < files.IndexOf(R("sub/deep/d.txt")));
        // The starting folder itself is not listed, only the folders below it.
        Assert.Equal(new[] { "other", "sub", "sub/deep" }.Select(R).Order(), paths.Order());
        // A parent comes before its children. Whether other or sub comes first is left open.
        Assert.True(paths.IndexOf(R("sub")) < paths.IndexOf(R("sub/deep")));
        Assert.DoesNotContain(files, f => f.EndsWith(".meta", StringComparison.Ordinal));
    }

    [Fact]
    public void Recursive_AppliesThePatternInEveryFolder_AndAppendsToTheGivenLists()
    {
        foreach (string name in new[] { "a.txt", "a.png", "sub/b.txt", "sub/b.png", "sub/x/c.png" })
        {
            _dir.Write("root/" + name, name);
        }

        string root = _dir.PathOf("root");
        // The entries already present must survive, which shows that the walk appends and does not
        // clear the lists.
        var files = new List<string> { "earlier" };
        var paths = new List<string> { "earlier" };
        FileHelp.Recursive(root, files, paths, "*.txt");

        string R(string s) => FileHelp.FormatToTarvoPath(Path.Combine(root, s));
        // The exact order can be compared here because each folder holds at most one matching file
        // and one subfolder.
        Assert.Equal(new[] { "earlier", R("a.txt"), R("sub/b.txt") }, files);
        // The pattern applies to files only: sub/x is listed and walked although its single file
        // does not match.
        Assert.Equal(new[] { "earlier", R("sub"), R("sub/x") }, paths);
    }

    [Fact]
    public void Recursive_WithAnAbsentPatternOrMissingFolder_Fails()
    {
        Assert.Throws<ArgumentNullException>(() => FileHelp.Recursive(_dir.Root, [], [], null!));
        // The cast selects the overload that takes a pattern; a bare null would not say which one
        // is meant.
        Assert.Throws<ArgumentNullException>(() => FileHelp.GetSpecifyFilesInFolder(_dir.Root, (string)null!));
        Assert.Throws<DirectoryNotFoundException>(() => FileHelp.Recursive(_dir.PathOf("missing"), [], [], ""));
        // ThrowsAny also accepts subclasses of ArgumentException, while Throws demands exactly the
        // named type.
        Assert.ThrowsAny<ArgumentException>(() => FileHelp.Recursive("", [], [], ""));
    }

    [Fact]
    public void Recursive_ReplacesBackslashesInListedPaths()
    {
        // On Windows a backslash separates folders, so a file name cannot contain one.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // On this file system a backslash is an ordinary name character, which the walk still turns into a slash.
        _dir.Write("root/we\\ird.txt", "w");
        var files = new List<string>();
        FileHelp.Recursive(_dir.PathOf("root"), files, [], "");
        // Write splits only at forward slashes, so the file on disk is really named with a
        // backslash; the listing shows a slash in its place.
        Assert.Equal(FileHelp.FormatToTarvoPath(_dir.PathOf("root")) + "/we/ird.txt", Assert.Single(files));
    }

    [Fact]
    public void GetSpecifyFilesInFolder_FiltersByLowerCasedExtension()
    {
        // The names vary in case and depth, and "e" has no extension at all.
        foreach (string name in new[] { "A.PNG", "sub/b.png", "c.txt", "sub/deep/d.Png", "e" })
        {
            _dir.Write("root/" + name, name);
        }

        string root = _dir.PathOf("root");
        string[] Names(string[]? result) => result!.Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(new[] { "A.PNG", "b.png", "d.Png" }, Names(FileHelp.GetSpecifyFilesInFolder(root, [".png"], false)));
        // The file's extension is lower-cased before the comparison but the list entry is not, so
        // ".PNG" matches nothing, not even A.PNG.
        Assert.Empty(FileHelp.GetSpecifyFilesInFolder(root, [".PNG"], false)!);
        // True turns the filter round and keeps what is not in the list, which includes the file
        // without an extension.
        Assert.Equal(new[] { "c.txt", "e" }, Names(FileHelp.GetSpecifyFilesInFolder(root, [".png"], true)));
        // A null list means no filter, giving the same files as GetAllFilesInFolder.
        Assert.Equal(new[] { "A.PNG", "b.png", "c.txt", "d.Png", "e" }, Names(FileHelp.GetSpecifyFilesInFolder(root, null, false)));
        Assert.Equal(new[] { "A.PNG", "b.png", "c.txt", "d.Png", "e" }, Names(FileHelp.GetAllFilesInFolder(root)));
    }

    [Theory]
    [InlineData("*.txt", ".txt|a.txt|b.txt|long.txt")]
    [InlineData("?.txt", "a.txt|b.txt")]
    [InlineData("*", ".txt|a|a.md|a.txt|ab|b.txt|long.txt|noext")]
    [InlineData("*.*", ".txt|a|a.md|a.txt|ab|b.txt|long.txt|noext")]
    [InlineData("", ".txt|a|a.md|a.txt|ab|b.txt|long.txt|noext")]
    [InlineData("l*", "long.txt")]
    [InlineData("a?", "ab")]
    [InlineData("a.??", "a.md")]
    [InlineData("??", "ab")]
    [InlineData("a*", "a|a.md|a.txt|ab")]
    public void Wildcards_MatchAtEveryDepth_WithAQuestionMarkStandingForExactlyOneCharacter(string pattern, string expected)
    {
        foreach (string name in new[] { "a.txt", "sub/b.txt", "sub/deep/long.txt", "noext", "a", "sub/ab", "a.md", "sub/deep/.txt" })
        {
            _dir.Write("root/" + name, name);
        }

        string root = _dir.PathOf("root");
        string Names(IEnumerable<string> paths) => string.Join("|", paths.Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal));
        Assert.Equal(expected, Names(FileHelp.GetSpecifyFilesInFolder(root, pattern)!));
        var files = new List<string>();
        FileHelp.Recursive(root, files, [], pattern);
        Assert.Equal(expected, Names(files));
    }

    [Fact]
    public void Listings_ListLinksButNeverEnterLinkedFolders_SoALinkCycleEndsAtOnce()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string outside = _dir.Write("outside/g.txt", "g");
        _dir.Write("root/a/f.txt", "f");
        string root = _dir.PathOf("root");
        Directory.CreateSymbolicLink(_dir.PathOf("root", "a", "loop"), root);
        Directory.CreateSymbolicLink(_dir.PathOf("root", "elsewhere"), _dir.PathOf("outside"));
        File.CreateSymbolicLink(_dir.PathOf("root", "linked.txt"), outside);

        string[] files = { Path.Combine(root, "a", "f.txt"), Path.Combine(root, "linked.txt") };
        string[] dirs = { Path.Combine(root, "a"), Path.Combine(root, "a", "loop"), Path.Combine(root, "elsewhere") };
        string[] Sorted(IEnumerable<string> paths) => paths.Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(Sorted(files), Sorted(FileHelp.GetAllFilesInFolder(root)!));
        Assert.Equal(Sorted(files), Sorted(FileHelp.GetSpecifyFilesInFolder(root, [".txt"], false)!));
        Assert.Equal(Sorted(files), Sorted(FileHelp.GetSpecifyFilesInFolder(root, "*.txt")!));
        Assert.Equal(Sorted(dirs), Sorted(FileHelp.GetAllDirsInFolder(root)));

        var walked = new List<string>();
        var paths = new List<string>();
        FileHelp.Recursive(root, walked, paths, "");
        Assert.Equal(Sorted(files.Select(FileHelp.FormatToTarvoPath)), Sorted(walked));
        Assert.Equal(Sorted(dirs.Select(FileHelp.FormatToTarvoPath)), Sorted(paths));
    }

    [Fact]
    public void Listings_OfAnEmptyPath_AreNull()
    {
        // An empty or null path gives null, not an empty array, so callers have to tell the two
        // apart.
        Assert.Null(FileHelp.GetAllFilesInFolder(""));
        Assert.Null(FileHelp.GetAllFilesInFolder(null));
        Assert.Null(FileHelp.GetSpecifyFilesInFolder("", "*"));
        Assert.Null(FileHelp.GetSpecifyFilesInFolder(null, [".png"], false));
    }

    [Fact]
    public void GetAllDirsInFolder_ListsEveryFolderBelow_AndFailsForEmptyOrMissing()
    {
        _dir.Write("root/a/b/f.txt", "f");
        Directory.CreateDirectory(_dir.PathOf("root", "c"));
        string root = _dir.PathOf("root");
        // The result covers all depths but not the root itself. Sorting makes the comparison
        // independent of the order in which folders are found.
        Assert.Equal(
            new[] { Path.Combine(root, "a"), Path.Combine(root, "a", "b"), Path.Combine(root, "c") },
            FileHelp.GetAllDirsInFolder(root).Order());
        // This listing throws for an empty path, where the file listings answer null.
        Assert.ThrowsAny<ArgumentException>(() => FileHelp.GetAllDirsInFolder(""));
        Assert.Throws<DirectoryNotFoundException>(() => FileHelp.GetAllDirsInFolder(_dir.PathOf("missing")));
    }

    [Fact]
    public void CheckFileAndCreateDirWhenNeeded_CreatesTheContainingFolders()
    {
        string file = _dir.PathOf("p", "q", "file.txt");
        FileHelp.CheckFileAndCreateDirWhenNeeded(file);
        Assert.True(Directory.Exists(_dir.PathOf("p", "q")));
        Assert.False(File.Exists(file));
        FileHelp.CheckFileAndCreateDirWhenNeeded(file);
        FileHelp.CheckFileAndCreateDirWhenNeeded("");
        FileHelp.CheckFileAndCreateDirWhenNeeded(null);

        // A bare name lies in the current folder, which exists already: nothing is made there.
        string bare = "bare-" + Guid.NewGuid().ToString("N") + ".txt";
        FileHelp.CheckFileAndCreateDirWhenNeeded(bare);
        Assert.False(Path.Exists(bare));
    }

    [Fact]
    public void CheckFileAndCreateDirWhenNeeded_OfARoot_Fails()
    {
        // A root has no containing folder to create. Throws demands exactly ArgumentException, so
        // a subclass such as ArgumentNullException would fail the test.
        Assert.Throws<ArgumentException>(() => FileHelp.CheckFileAndCreateDirWhenNeeded(Path.GetPathRoot(_dir.Root)));
    }

    [Fact]
    public void CheckFileAndCreateDirWhenNeeded_UnderAFile_Fails()
    {
        string file = _dir.Write("plain", "p");
        // "plain" is a file, so no folder x can be made below it, and the error reaches the
        // caller.
        Assert.ThrowsAny<IOException>(() => FileHelp.CheckFileAndCreateDirWhenNeeded(Path.Combine(file, "x", "y.txt")));
    }

    [Fact]
    public void CheckDirAndCreateWhenNeeded_CreatesTheFolderWithItsParents()
    {
        string folder = _dir.PathOf("m", "n", "o");
        // Unlike the file variant, this one makes the last segment a folder as well.
        FileHelp.CheckDirAndCreateWhenNeeded(folder);
        Assert.True(Directory.Exists(folder));
        FileHelp.CheckDirAndCreateWhenNeeded(folder);
        FileHelp.CheckDirAndCreateWhenNeeded("");
        string file = _dir.Write("plain", "p");
        // An existing file at the path does not count as the folder being there; the call throws.
        Assert.ThrowsAny<IOException>(() => FileHelp.CheckDirAndCreateWhenNeeded(file));
    }

    /// <summary>
    /// The extension runs from the last dot of the last segment, dot included. A dot in a folder
    /// name does not count, a dot at the end gives "", and a name like .cfg is all extension.
    /// </summary>
    [Theory]
    [InlineData("a/b.PNG", ".png")]
    [InlineData("dir.old/file", "")]
    [InlineData("file.", "")]
    [InlineData(".cfg", ".cfg")]
    [InlineData("archive.tar.GZ", ".gz")]
    [InlineData("noext", "")]
    [InlineData("x/y/.Hidden", ".hidden")]
    [InlineData("", "")]
    public void GetFileExtension_LowerCasesTheLastSegmentsExtension(string path, string expected)
    {
        Assert.Equal(expected, FileHelp.GetFileExtension(path));
    }

    /// <summary>
    /// Each formatter turns one kind of slash into the other throughout the text, whatever the
    /// platform, so a path already in the wanted form comes back equal.
    /// </summary>
    [Theory]
    [InlineData(@"a\b\c.txt", "a/b/c.txt", @"a\b\c.txt")]
    [InlineData("a/b/c.txt", "a/b/c.txt", @"a\b\c.txt")]
    [InlineData(@"mixed\and/both", "mixed/and/both", @"mixed\and\both")]
    [InlineData("", "", "")]
    public void PathFormats_SwapSlashes(string path, string tarvo, string sys)
    {
        Assert.Equal(tarvo, FileHelp.FormatToTarvoPath(path));
        Assert.Equal(sys, FileHelp.FormatToSysFilePath(path));
    }

    [Fact]
    public void PathHelpers_FailForAnAbsentPath()
    {
        // The helpers use the path without checking it. An added argument check would throw
        // another type and fail this test.
        Assert.Throws<NullReferenceException>(() => FileHelp.FormatToTarvoPath(null!));
        Assert.Throws<NullReferenceException>(() => FileHelp.FormatToSysFilePath(null!));
        Assert.Throws<NullReferenceException>(() => FileHelp.GetFileExtension(null!));
    }

    /// <summary>
    /// With /p/Assets as the data folder, the part after it is kept and put behind "Assets":
    /// /p/Assets/UI/a.png leaves /UI/a.png and gives Assets/UI/a.png. Backslashes are turned into
    /// slashes before the comparison. A path outside that folder, or one lacking the leading slash,
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData("/p/Assets/UI/a.png", "Assets/UI/a.png")]
    [InlineData(@"\p\Assets\UI\a.png", "Assets/UI/a.png")]
    [InlineData("/p/Assets", "Assets")]
    [InlineData("/q/Assets/UI/a.png", null)]
    [InlineData("p/Assets/UI/a.png", null)]
    public void FullPathToAssetPath_PrefixesAssetsForPathsInTheDataFolder(string fullPath, string? expected)
    {
        // DataPath is static, so the old value goes back in a finally block; otherwise a failed
        // assertion would leave later tests with the wrong folder.
        string saved = App.DataPath;
        try
        {
            App.DataPath = "/p/Assets";
            Assert.Equal(expected, FileHelp.FullPathToAssetPath(fullPath));
        }
        finally
        {
            App.DataPath = saved;
        }
    }
}
