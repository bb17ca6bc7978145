using System.Text;
using Merovane;

namespace Launcher.Foundation;

/// <summary>
/// Path, listing and file helpers. The Safe operations catch every failure of their own steps, write one line through
/// <see cref="D.LogError"/> and answer false or null; the plain helpers let file-system failures reach the caller.
/// Texts are written as UTF-8 without a byte-order mark, lines each followed by a line feed.
/// </summary>
public static class FileHelp
{
    /// <summary>The name of the assets folder, put in front of the paths <see cref="FullPathToAssetPath"/> builds.</summary>
    public const string AssetsFolderName = "Assets";

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>The path with every backslash replaced by a slash.</summary>
    public static string FormatToTarvoPath(string path) => path.Replace('\\', '/');

    /// <summary>The path with every slash replaced by a backslash.</summary>
    public static string FormatToSysFilePath(string path) => path.Replace('/', '\\');

    /// <summary>"Assets" followed by the path below the engine's data folder (slashes only), or null for a path outside it.</summary>
    public static string? FullPathToAssetPath(string full_path)
    {
        string path = FormatToTarvoPath(full_path);
        string dataPath = App.DataPath;
        if (!path.StartsWith(dataPath, StringComparison.Ordinal))
        {
            return null;
        }

        return AssetsFolderName + path.Replace(dataPath, "", StringComparison.Ordinal);
    }

    /// <summary>The lower-case extension, dot included, of the last path segment; empty when it has none or ends with its dot.</summary>
    public static string GetFileExtension(string path)
    {
        int dot = path.LastIndexOf('.');
        if (dot < 0 || dot < path.LastIndexOf('/') || dot == path.Length - 1)
        {
            return "";
        }

        return path[dot..].ToLowerInvariant();
    }

    /// <summary>
    /// Walks the folder depth first, appending files (those matching searchPattern; empty matches all; ".meta" files
    /// skipped) to files before appending each subfolder to paths and walking it. Links to folders are listed, not entered.
    /// </summary>
    public static void Recursive(string path, List<string> files, List<string> paths, string searchPattern)
    {
        ArgumentNullException.ThrowIfNull(searchPattern);
        string[] fileNames = Directory.GetFiles(path, Wildcard(searchPattern), OneFolder);
        string[] dirNames = Directory.GetDirectories(path, "*", OneFolder);
        foreach (string file in fileNames)
        {
            if (Path.GetExtension(file) == ".meta")
            {
                continue;
            }

            files.Add(FormatToTarvoPath(file));
        }

        foreach (string dir in dirNames)
        {
            paths.Add(FormatToTarvoPath(dir));
            if (!IsLink(dir))
            {
                Recursive(dir, files, paths, searchPattern);
            }
        }
    }

    /// <summary>
    /// Every file below path at every depth, or, with a list of lower-case extensions (".png"), those whose
    /// <see cref="GetFileExtension"/> is in it (not in it when exclude is true). Null for an empty path.
    /// </summary>
    public static string[]? GetSpecifyFilesInFolder(string? path, IReadOnlyCollection<string>? extensions, bool exclude)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        string[] all = ListBelow(path, "*", files: true);
        if (extensions is null)
        {
            return all;
        }

        return all.Where(file => extensions.Contains(GetFileExtension(file)) != exclude).ToArray();
    }

    /// <summary>Every file below path at every depth whose name matches the wildcard pattern ("*" any run, "?" exactly one character). Null for an empty path; links to folders are not entered.</summary>
    public static string[]? GetSpecifyFilesInFolder(string? path, string pattern)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        ArgumentNullException.ThrowIfNull(pattern);
        return ListBelow(path, Wildcard(pattern), files: true);
    }

    /// <summary>Every file below path at every depth; null for an empty path.</summary>
    public static string[]? GetAllFilesInFolder(string? path) => GetSpecifyFilesInFolder(path, null, false);

    /// <summary>Every folder below path at every depth, not path itself; an empty or missing path fails. Links to folders are listed, not entered.</summary>
    public static string[] GetAllDirsInFolder(string path) => ListBelow(path, "*", files: false);

    /// <summary>Creates the folder that would contain the file, with its missing parents; nothing for an empty path; a root fails.</summary>
    public static void CheckFileAndCreateDirWhenNeeded(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return;
        }

        string? folder = Path.GetDirectoryName(filePath);
        if (folder is null)
        {
            throw new ArgumentException($"The path '{filePath}' has no containing folder.", nameof(filePath));
        }

        // A bare file name lies in the current folder, which exists.
        if (folder.Length > 0 && !Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    /// <summary>Creates the folder with its missing parents; nothing for an empty path or an existing folder.</summary>
    public static void CheckDirAndCreateWhenNeeded(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath) || Directory.Exists(folderPath))
        {
            return;
        }

        Directory.CreateDirectory(folderPath);
    }

    /// <summary>
    /// Deletes a folder tree, making each file writable before deleting it. Links to folders are removed, never
    /// followed. Catches nothing: a failure may leave part of the tree.
    /// </summary>
    public static void DeleteDirectory(string dirPath)
    {
        if (IsLink(dirPath))
        {
            Directory.Delete(dirPath);
            return;
        }

        string[] files = Directory.GetFiles(dirPath);
        string[] dirs = Directory.GetDirectories(dirPath);
        foreach (string file in files)
        {
            if (!IsLink(file))
            {
                SetNormalAttributes(file);
            }

            File.Delete(file);
        }

        foreach (string dir in dirs)
        {
            if (IsLink(dir))
            {
                Directory.Delete(dir);
            }
            else
            {
                DeleteDirectory(dir);
            }
        }

        Directory.Delete(dirPath, true);
    }

    /// <summary>Writes the bytes, creating the folder and making an existing file writable first. False (logged) on a failure, false for an empty path.</summary>
    public static bool SafeWriteAllBytes(string? outFile, byte[]? outBytes)
    {
        if (string.IsNullOrEmpty(outFile))
        {
            return false;
        }

        try
        {
            CheckFileAndCreateDirWhenNeeded(outFile);
            if (File.Exists(outFile))
            {
                SetNormalAttributes(outFile);
            }

            File.WriteAllBytes(outFile, outBytes!);
            return true;
        }
        catch (Exception ex)
        {
            D.LogError(string.Format("SafeWriteAllBytes failed! path = {0} with err = {1}", outFile, ex.Message));
            return false;
        }
    }

    /// <summary>Writes each line followed by a line feed, creating the folder and making an existing file writable first. False (logged) on a failure.</summary>
    public static bool SafeWriteAllLines(string? outFile, IEnumerable<string>? outLines)
    {
        if (string.IsNullOrEmpty(outFile))
        {
            return false;
        }

        try
        {
            CheckFileAndCreateDirWhenNeeded(outFile);
            if (File.Exists(outFile))
            {
                SetNormalAttributes(outFile);
            }

            // Checked before the file is opened, so an absent list leaves an existing file as it was.
            ArgumentNullException.ThrowIfNull(outLines);
            using var writer = new StreamWriter(outFile, false, Utf8NoBom) { NewLine = "\n" };
            foreach (string line in outLines)
            {
                writer.WriteLine(line);
            }

            return true;
        }
        catch (Exception ex)
        {
            D.LogError(string.Format("SafeWriteAllLines failed! path = {0} with err = {1}", outFile, ex.Message));
            return false;
        }
    }

    /// <summary>Writes the text (absent = empty file), creating the folder and making an existing file writable first. False (logged) on a failure.</summary>
    public static bool SafeWriteAllText(string? outFile, string? text)
    {
        if (string.IsNullOrEmpty(outFile))
        {
            return false;
        }

        try
        {
            CheckFileAndCreateDirWhenNeeded(outFile);
            if (File.Exists(outFile))
            {
                SetNormalAttributes(outFile);
            }

            File.WriteAllText(outFile, text, Utf8NoBom);
            return true;
        }
        catch (Exception ex)
        {
            D.LogError(string.Format("SafeWriteAllText failed! path = {0} with err = {1}", outFile, ex.Message));
            return false;
        }
    }

    /// <summary>The file's bytes, after making it writable; null for an empty path, a missing file or (logged) a failure.</summary>
    public static byte[]? SafeReadAllBytes(string? inFile)
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
        {
            return null;
        }

        try
        {
            SetNormalAttributes(inFile);
            return File.ReadAllBytes(inFile);
        }
        catch (Exception ex)
        {
            D.LogError(string.Format("SafeReadAllBytes failed! path = {0} with err = {1}", inFile, ex.Message));
            return null;
        }
    }

    /// <summary>The file's lines (split at CR LF, LF or CR), after making it writable; null for an empty path, a missing file or (logged) a failure.</summary>
    public static List<string>? SafeReadAllLines(string? inFile)
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
        {
            return null;
        }

        try
        {
            SetNormalAttributes(inFile);
            return new List<string>(File.ReadAllLines(inFile, Encoding.UTF8));
        }
        catch (Exception ex)
        {
            D.LogError(string.Format("SafeReadAllLines failed! path = {0} with err = {1}", inFile, ex.Message));
            return null;
        }
    }

    /// <summary>The file's text (a leading byte-order mark selects its encoding), after making it writable; null for an empty path, a missing file or (logged) a failure.</summary>
    public static string? SafeReadAllText(string? inFile)
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
        {
            return null;
        }

        try
        {
            SetNormalAttributes(inFile);
            return File.ReadAllText(inFile, Encoding.UTF8);
        }
        catch (Exception ex)
        {
            D.LogError(string.Format("SafeReadAllText failed! path = {0} with err = {1}", inFile, ex.Message));
            return null;
        }
    }

    /// <summary>Leaves the folder existing and empty; true for an empty path; false (logged) on a failure.</summary>
    public static bool SafeClearDir(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath))
        {
            return true;
        }

        try
        {
            if (Directory.Exists(folderPath))
            {
                DeleteDirectory(folderPath);
            }

            Directory.CreateDirectory(folderPath);
            return true;
        }
        catch (Exception ex)
        {
            D.LogError(string.Format("SafeClearDir failed! path = {0} with err = {1}", folderPath, ex.Message));
            return false;
        }
    }

    /// <summary>Deletes the folder tree; true for an empty path or a missing folder; false (logged) on a failure.</summary>
    public static bool SafeDeleteDir(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath) || !Directory.Exists(folderPath))
        {
            return true;
        }

        try
        {
            DeleteDirectory(folderPath);
            return true;
        }
        catch (Exception ex)
        {
            D.LogError(string.Format("SafeDeleteDir failed! path = {0} with err: {1}", folderPath, ex.Message));
            return false;
        }
    }

    /// <summary>Deletes the file after making it writable; true for an empty path or a missing file; false (logged) on a failure.</summary>
    public static bool SafeDeleteFile(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
        {
            return true;
        }

        try
        {
            SetNormalAttributes(filePath);
            File.Delete(filePath);
            return true;
        }
        catch (Exception ex)
        {
            D.LogError(string.Format("SafeDeleteFile failed! path = {0} with err: {1}", filePath, ex.Message));
            return false;
        }
    }

    /// <summary>Moves the file to a target that must not exist; false for an empty source, true for a missing one; false (logged) on a failure.</summary>
    public static bool SafeRenameFile(string? sourceFileName, string? destFileName)
    {
        if (string.IsNullOrEmpty(sourceFileName))
        {
            return false;
        }

        if (!File.Exists(sourceFileName))
        {
            return true;
        }

        try
        {
            SetNormalAttributes(sourceFileName);
            File.Move(sourceFileName, destFileName!, false);
            return true;
        }
        catch (Exception ex)
        {
            D.LogError(string.Format("SafeRenameFile failed! path = {0} with err: {1}", sourceFileName, ex.Message));
            return false;
        }
    }

    /// <summary>Copies the file, replacing the target; false for an empty or missing source; false (logged) on a failure.</summary>
    public static bool SafeCopyFile(string? fromFile, string? toFile)
    {
        if (string.IsNullOrEmpty(fromFile) || !File.Exists(fromFile))
        {
            return false;
        }

        try
        {
            CheckFileAndCreateDirWhenNeeded(toFile);
            if (File.Exists(toFile))
            {
                SetNormalAttributes(toFile);
            }

            File.Copy(fromFile, toFile!, true);
            return true;
        }
        catch (Exception ex)
        {
            D.LogError(string.Format("SafeCopyFile failed! formFile = {0}, toFile = {1}, with err = {2}", fromFile, toFile, ex.Message));
            return false;
        }
    }

    // One folder's entries, hidden ones included, with "*" for any run of characters and "?" for exactly one (the
    // runtime's legacy matching lets "?" match nothing at the end of a name or before a dot).
    private static readonly EnumerationOptions OneFolder = new()
    {
        MatchType = MatchType.Simple,
        MatchCasing = MatchCasing.PlatformDefault,
        AttributesToSkip = 0,
        IgnoreInaccessible = false,
        RecurseSubdirectories = false,
    };

    // The empty pattern and "*.*" match every name, one without a dot too.
    private static string Wildcard(string pattern) => pattern.Length == 0 || pattern == "*.*" ? "*" : pattern;

    // Files (or folders) at every depth below path. A link to a folder is listed as a folder but never entered, so a
    // link back to an ancestor cannot make the walk go round.
    private static string[] ListBelow(string path, string pattern, bool files)
    {
        var found = new List<string>();
        Walk(path);
        return found.ToArray();

        void Walk(string folder)
        {
            if (files)
            {
                found.AddRange(Directory.GetFiles(folder, pattern, OneFolder));
            }

            foreach (string dir in Directory.GetDirectories(folder, "*", OneFolder))
            {
                if (!files)
                {
                    found.Add(dir);
                }

                if (!IsLink(dir))
                {
                    Walk(dir);
                }
            }
        }
    }

    // Clears the read-only state and nothing else: on Unix the owner gains write permission when it can read.
    private static void SetNormalAttributes(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"Could not find file '{path}'.", path);
        }

        if (OperatingSystem.IsWindows())
        {
            FileAttributes attributes = File.GetAttributes(path);
            if ((attributes & FileAttributes.ReadOnly) != 0)
            {
                File.SetAttributes(path, attributes & ~FileAttributes.ReadOnly);
            }

            return;
        }

        UnixFileMode mode = File.GetUnixFileMode(path);
        if ((mode & UnixFileMode.UserRead) != 0 && (mode & UnixFileMode.UserWrite) == 0)
        {
            File.SetUnixFileMode(path, mode | UnixFileMode.UserWrite);
        }
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;
}
