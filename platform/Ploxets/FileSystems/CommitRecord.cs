using System.Globalization;
using System.Text;

namespace Ploxets;

/// <summary>
/// The cache's record of the bundles it committed: for each, the size and last-write time its file had when the cache
/// renamed it into place, or last found it sound by its hash. It lives in "{package}.committed" in the cache folder, one
/// line a bundle (name, size and UTC ticks, separated by tabs, which no plain name holds), the last line of a name counting; lines are appended as bundles are
/// committed, and the file is rewritten with only the bundles still present when the cache is cleared. A bundle
/// without a line (a cache from before the record, a line lost with a killed process) is trusted by its size, as a
/// cache always was; a line that no longer matches its file makes the bundle suspect until it is checked again.
/// Safe to use from any thread.
/// </summary>
internal sealed class CommitRecord
{
    /// <summary>The suffix of the record's file name after the package name.</summary>
    public const string Suffix = ".committed";

    private readonly object _lock = new();
    private readonly string _path;
    private Dictionary<string, Stamp>? _stamps;

    public CommitRecord(string path)
    {
        _path = path;
    }

    /// <summary>True when the bundle's file has no line, or matches its line.</summary>
    public bool Unchanged(string name, FileInfo file)
    {
        lock (_lock)
        {
            return !Stamps.TryGetValue(name, out Stamp stamp) || stamp == Stamp.Of(file);
        }
    }

    /// <summary>Records the bundle's file as it is now (just committed, or just found sound), when its line differs.</summary>
    public void Record(string name, string file)
    {
        var info = new FileInfo(file);
        if (!info.Exists)
        {
            return;
        }

        Stamp now = Stamp.Of(info);
        lock (_lock)
        {
            if (Stamps.TryGetValue(name, out Stamp known) && known == now)
            {
                return;
            }

            Stamps[name] = now;
            try
            {
                File.AppendAllText(_path, Line(name, now));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Without its line the bundle is trusted by its size at the next start, as before the record.
            }
        }
    }

    /// <summary>Forgets a bundle whose file was removed.</summary>
    public void Forget(string name)
    {
        lock (_lock)
        {
            Stamps.Remove(name);
        }
    }

    /// <summary>Keeps only the bundles still present and writes the record afresh through <paramref name="write"/>.</summary>
    public void Compact(Func<string, bool> present, Action<byte[]> write)
    {
        lock (_lock)
        {
            foreach (string name in Stamps.Keys.Where(n => !present(n)).ToArray())
            {
                Stamps.Remove(name);
            }

            var text = new StringBuilder();
            foreach ((string name, Stamp stamp) in Stamps.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                text.Append(Line(name, stamp));
            }

            write(Encoding.UTF8.GetBytes(text.ToString()));
        }
    }

    private Dictionary<string, Stamp> Stamps => _stamps ??= Read();

    private Dictionary<string, Stamp> Read()
    {
        var stamps = new Dictionary<string, Stamp>(StringComparer.Ordinal);
        string[] lines;
        try
        {
            lines = File.Exists(_path) ? File.ReadAllLines(_path) : Array.Empty<string>();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return stamps;
        }

        foreach (string line in lines)
        {
            // A line torn by a killed process, or anything else that does not read, is passed over.
            string[] parts = line.Split('\t');
            if (parts.Length == 3 && PackageFiles.IsPlainName(parts[0])
                && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long size)
                && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks))
            {
                stamps[parts[0]] = new Stamp(size, ticks);
            }
        }

        return stamps;
    }

    private static string Line(string name, Stamp stamp) =>
        string.Create(CultureInfo.InvariantCulture, $"{name}\t{stamp.Size}\t{stamp.Ticks}\n");

    /// <summary>A file's size and last-write time.</summary>
    private readonly record struct Stamp(long Size, long Ticks)
    {
        public static Stamp Of(FileInfo file) => new(file.Length, file.LastWriteTimeUtc.Ticks);
    }
}
