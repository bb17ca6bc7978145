using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ploxets.Build;

/// <summary>
/// The description of a package source folder ("package.json" at its root): groups of assets, each with the rules
/// that collect its files and form their addresses, and how the group is packed into bundles.
/// </summary>
public sealed class PackageSource
{
    /// <summary>The description file's name at the root of a package source folder.</summary>
    public const string FileName = "package.json";

    /// <summary>The groups, in any order (the build sorts what it collects).</summary>
    public List<GroupSpec> Groups { get; set; } = new();

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    /// <summary>Reads "package.json" of a source folder; throws <see cref="BuildException"/> when it is missing or malformed.</summary>
    public static PackageSource Load(string sourceFolder)
    {
        string path = Path.Combine(sourceFolder, FileName);
        if (!File.Exists(path))
        {
            throw new BuildException($"The package source {sourceFolder} has no {FileName}.");
        }

        try
        {
            PackageSource s = JsonSerializer.Deserialize<PackageSource>(File.ReadAllBytes(path), Json) ?? new PackageSource();
            s.Groups ??= new();
            return s;
        }
        catch (JsonException ex)
        {
            throw new BuildException($"{path}: {ex.Message}", ex);
        }
    }
}

/// <summary>How a group's assets go into bundles.</summary>
public enum PackMode
{
    /// <summary>One bundle for the whole group.</summary>
    Group,
    /// <summary>One bundle per asset.</summary>
    File,
}

/// <summary>A group of assets: its name, its packing, and its collecting rules (or one rule given inline).</summary>
public sealed class GroupSpec
{
    /// <summary>The group's name; "{group}" in an address.</summary>
    public string Name { get; set; } = "";

    /// <summary>How the group is packed.</summary>
    public PackMode Pack { get; set; } = PackMode.Group;

    /// <summary>Inline rule: the folder, relative to the source root.</summary>
    public string? Folder { get; set; }

    /// <summary>Inline rule: the file-name pattern.</summary>
    public string? Pattern { get; set; }

    /// <summary>Inline rule: the address template.</summary>
    public string? Address { get; set; }

    /// <summary>Further rules.</summary>
    public List<RuleSpec>? Rules { get; set; }

    /// <summary>The inline rule (when a folder is given) followed by the listed rules.</summary>
    public IEnumerable<RuleSpec> AllRules()
    {
        if (Folder is not null)
        {
            yield return new RuleSpec { Folder = Folder, Pattern = Pattern ?? "*", Address = Address ?? RuleSpec.DefaultAddress };
        }

        foreach (RuleSpec r in Rules ?? new())
        {
            yield return r;
        }
    }
}

/// <summary>
/// A collecting rule: every file under a folder (and its subfolders) whose name matches the pattern ("*" and "?",
/// several patterns separated by ";"). The address template may use {group}, {file} (the file name) and
/// {file_noext} (the file name without its extension).
/// </summary>
public sealed class RuleSpec
{
    /// <summary>The address template used when none is given.</summary>
    public const string DefaultAddress = "{group}_{file_noext}";

    /// <summary>The folder, relative to the source root ("." for the root).</summary>
    public string Folder { get; set; } = ".";

    /// <summary>The file-name pattern.</summary>
    public string Pattern { get; set; } = "*";

    /// <summary>The address template.</summary>
    public string Address { get; set; } = DefaultAddress;

    /// <summary>Whether subfolders are searched too.</summary>
    public bool Recursive { get; set; } = true;
}

/// <summary>A package build that cannot go on: bad description, clashing addresses or files, unreadable assets.</summary>
public sealed class BuildException : Exception
{
    /// <summary>An exception with the reason.</summary>
    public BuildException(string message)
        : base(message)
    {
    }

    /// <summary>An exception with the reason and the underlying error.</summary>
    public BuildException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
