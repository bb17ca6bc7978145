using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace CodeLoader;

/// <summary>How strictly a supplementary-metadata image must match the assembly the run time already has.</summary>
public enum MetadataMode
{
    /// <summary>The image must carry the same assembly version as the run time's assembly of that name.</summary>
    Exact = 0,

    /// <summary>The image may be a superset of the run time's assembly: only the assembly name must match.</summary>
    Superset = 1,
}

/// <summary>The outcome of a supplementary-metadata load; its name is what callers log.</summary>
public enum MetadataResult
{
    /// <summary>The image was accepted and registered.</summary>
    OK = 0,

    /// <summary>The mode is not one of <see cref="MetadataMode"/>.</summary>
    InvalidMode = 1,

    /// <summary>No bytes were given.</summary>
    EmptyImage = 2,

    /// <summary>The bytes are not a readable portable-executable image.</summary>
    BadImageFormat = 3,

    /// <summary>The image is a native one: it has no managed metadata.</summary>
    NotManagedImage = 4,

    /// <summary>The image's metadata holds a module without an assembly manifest.</summary>
    NotAnAssembly = 5,

    /// <summary>The image names an assembly the run time neither has loaded nor can find among its platform assemblies.</summary>
    UnknownAssembly = 6,

    /// <summary>Exact mode only: the image's version differs from the run time's assembly of that name.</summary>
    VersionMismatch = 7,
}

/// <summary>One registered supplementary-metadata image.</summary>
public sealed record MetadataImage(string AssemblyName, Version Version, Guid ModuleVersionId, MetadataMode Mode, ImmutableArray<byte> Bytes);

/// <summary>
/// Takes supplementary metadata for assemblies the run time already has, after checking that each image is a
/// managed assembly image naming an assembly the run time knows. Accepted images are kept, one per assembly name
/// (a later image of the same name replaces the earlier one). Thread-safe.
/// </summary>
public static class MetadataImages
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, MetadataImage> ByName = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Checks and registers one image in the given mode; answers OK or the reason it was refused.</summary>
    public static MetadataResult Load(byte[]? image, MetadataMode mode)
    {
        if (!Enum.IsDefined(mode))
        {
            return MetadataResult.InvalidMode;
        }

        if (image is null || image.Length == 0)
        {
            return MetadataResult.EmptyImage;
        }

        string name;
        Version version;
        Guid mvid;
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(image));
            if (!pe.IsEntireImageAvailable || pe.PEHeaders.PEHeader is null)
            {
                return MetadataResult.BadImageFormat;
            }

            if (!pe.HasMetadata)
            {
                return MetadataResult.NotManagedImage;
            }

            MetadataReader reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                return MetadataResult.NotAnAssembly;
            }

            AssemblyDefinition def = reader.GetAssemblyDefinition();
            name = reader.GetString(def.Name);
            version = def.Version;
            mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid);
        }
        catch (BadImageFormatException)
        {
            return MetadataResult.BadImageFormat;
        }
        catch (InvalidOperationException)
        {
            return MetadataResult.BadImageFormat;
        }

        Version? known = KnownVersion(name);
        if (known is null)
        {
            return MetadataResult.UnknownAssembly;
        }

        if (mode == MetadataMode.Exact && known != version)
        {
            return MetadataResult.VersionMismatch;
        }

        var entry = new MetadataImage(name, version, mvid, mode, ImmutableArray.Create(image));
        lock (Gate)
        {
            ByName[name] = entry;
        }

        return MetadataResult.OK;
    }

    /// <summary>The registered images, in no particular order.</summary>
    public static IReadOnlyList<MetadataImage> Registered
    {
        get
        {
            lock (Gate)
            {
                return ByName.Values.ToArray();
            }
        }
    }

    /// <summary>The image registered for an assembly name (without extension), or null.</summary>
    public static MetadataImage? Find(string assemblyName)
    {
        lock (Gate)
        {
            return ByName.TryGetValue(assemblyName, out MetadataImage? image) ? image : null;
        }
    }

    /// <summary>Forgets every registered image (a fresh run time, as after a restart).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            ByName.Clear();
        }
    }

    // The version of the run time's own assembly of that name: a loaded one first, else a platform assembly
    // that it would load on request. Reading the platform list loads nothing.
    private static Version? KnownVersion(string name)
    {
        foreach (AssemblyLoadContext context in AssemblyLoadContext.All)
        {
            foreach (Assembly a in context.Assemblies)
            {
                AssemblyName an = a.GetName();
                if (string.Equals(an.Name, name, StringComparison.OrdinalIgnoreCase))
                {
                    return an.Version ?? new Version(0, 0, 0, 0);
                }
            }
        }

        string? path = PlatformAssemblyPath(name);
        if (path is null)
        {
            return null;
        }

        try
        {
            return AssemblyName.GetAssemblyName(path).Version ?? new Version(0, 0, 0, 0);
        }
        catch (Exception ex) when (ex is IOException or BadImageFormatException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? PlatformAssemblyPath(string name)
    {
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is not string list)
        {
            return null;
        }

        foreach (string path in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (string.Equals(Path.GetFileNameWithoutExtension(path), name, StringComparison.OrdinalIgnoreCase))
            {
                return path;
            }
        }

        return null;
    }
}
