using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace CodeLoader;

/// <summary>
/// Loads downloaded assemblies from their bytes into load contexts of our own. The default context is never
/// asked to load them: it might take a same-named file from its probing path instead of the bytes given.
/// References to the launcher's and the platform's assemblies resolve to the copies already loaded, so the
/// downloaded code shares their types. Main thread or any thread: the registry is locked.
/// </summary>
public static class HotAssemblies
{
    private static readonly object Gate = new();
    private static readonly List<HotLoadContext> Contexts = new();
    private static readonly List<Assembly> LoadedList = new();

    /// <summary>Every assembly loaded from bytes, oldest first.</summary>
    public static IReadOnlyList<Assembly> Loaded
    {
        get
        {
            lock (Gate)
            {
                return LoadedList.ToArray();
            }
        }
    }

    /// <summary>
    /// Loads an assembly from its image (and optional symbols). The same image loaded again gives the assembly
    /// loaded the first time; another image of an already loaded name goes into a fresh context of its own.
    /// Throws <see cref="BadImageFormatException"/> for bytes that are not a managed assembly.
    /// </summary>
    public static Assembly Load(byte[] assemblyBytes, byte[]? symbolBytes = null)
    {
        ArgumentNullException.ThrowIfNull(assemblyBytes);
        (string name, Guid mvid) = Identify(assemblyBytes);
        lock (Gate)
        {
            foreach (Assembly a in LoadedList)
            {
                if (string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase) && a.ManifestModule.ModuleVersionId == mvid)
                {
                    return a;
                }
            }

            HotLoadContext? context = Contexts.LastOrDefault();
            if (context is null || context.Holds(name))
            {
                context = new HotLoadContext("hot-" + (Contexts.Count + 1));
                Contexts.Add(context);
            }

            using var image = new MemoryStream(assemblyBytes, writable: false);
            using MemoryStream? symbols = symbolBytes is null ? null : new MemoryStream(symbolBytes, writable: false);
            Assembly loaded = context.LoadFromStream(image, symbols);
            LoadedList.Add(loaded);
            return loaded;
        }
    }

    /// <summary>The newest assembly of that simple name loaded from bytes, or null.</summary>
    public static Assembly? Find(string simpleName)
    {
        lock (Gate)
        {
            for (int i = LoadedList.Count - 1; i >= 0; i--)
            {
                if (string.Equals(LoadedList[i].GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase))
                {
                    return LoadedList[i];
                }
            }

            return null;
        }
    }

    private static (string Name, Guid Mvid) Identify(byte[] bytes)
    {
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(bytes));
            if (!pe.HasMetadata)
            {
                throw new BadImageFormatException("The image has no managed metadata.");
            }

            MetadataReader reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                throw new BadImageFormatException("The image has no assembly manifest.");
            }

            return (reader.GetString(reader.GetAssemblyDefinition().Name), reader.GetGuid(reader.GetModuleDefinition().Mvid));
        }
        catch (InvalidOperationException ex)
        {
            throw new BadImageFormatException("The bytes are not a managed assembly image.", ex);
        }
    }

    // Resolution for an assembly that downloaded code references: what the default context has already loaded
    // (the launcher, the platform, the base library in use) first, then assemblies loaded from bytes, newest
    // first; anything else falls back to the default context's own rules.
    internal static Assembly? Resolve(AssemblyName requested)
    {
        foreach (Assembly a in AssemblyLoadContext.Default.Assemblies)
        {
            if (string.Equals(a.GetName().Name, requested.Name, StringComparison.OrdinalIgnoreCase))
            {
                return a;
            }
        }

        return requested.Name is null ? null : Find(requested.Name);
    }

    private sealed class HotLoadContext : AssemblyLoadContext
    {
        public HotLoadContext(string name)
            : base(name, isCollectible: false)
        {
        }

        public bool Holds(string simpleName) =>
            Assemblies.Any(a => string.Equals(a.GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase));

        protected override Assembly? Load(AssemblyName assemblyName) => Resolve(assemblyName);
    }
}
