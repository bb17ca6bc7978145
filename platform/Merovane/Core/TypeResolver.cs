/*
 * Turns a type name into a Type by searching the assemblies of all load contexts, listed afresh
 * for each non-empty name. A name with an assembly part is looked up directly there, while a bare
 * name goes through the cache, then a search by full name, then one by simple name. The cache and
 * its assembly count are read and changed only under the lock on Cache.
 */
using System.Reflection;
using System.Runtime.Loader;

namespace Merovane;

/// <summary>Finds types by name in every loaded assembly, also assemblies loaded later from bytes.</summary>
public static class TypeResolver
{
    private static readonly Dictionary<string, Type> Cache = new();
    /// <summary>
    /// Starts at -1, which no array length equals, so the first bare-name lookup sets it.
    /// </summary>
    private static int _assemblyCountAtCache = -1;

    /// <summary>
    /// The type with that full name, or failing that with that simple name; null when none is loaded.
    /// "Type, Assembly" looks only in assemblies of that simple name.
    /// </summary>
    public static Type? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        Assembly[] assemblies = AllAssemblies();
        int comma = name.IndexOf(',');
        if (comma > 0)
        {
            string assemblyName = name[(comma + 1)..].Split(',')[0].Trim();
            string typeName = name[..comma].Trim();
            return assemblies
                .Where(a => string.Equals(a.GetName().Name, assemblyName, StringComparison.Ordinal))
                .Select(a => a.GetType(typeName, throwOnError: false))
                .FirstOrDefault(t => t is not null);
        }

        lock (Cache)
        {
            // A new assembly may hold a full-name match that outranks a cached simple-name match,
            // so a changed count empties the cache.
            if (assemblies.Length != _assemblyCountAtCache)
            {
                Cache.Clear();
                _assemblyCountAtCache = assemblies.Length;
            }

            if (Cache.TryGetValue(name, out Type? cached))
            {
                return cached;
            }

            Type? found = null;
            foreach (Assembly a in assemblies)
            {
                found = a.GetType(name, throwOnError: false);
                if (found is not null)
                {
                    break;
                }
            }

            if (found is null)
            {
                foreach (Assembly a in assemblies)
                {
                    if (a.IsDynamic)
                    {
                        continue;
                    }

                    Type[] types;
                    try
                    {
                        types = a.GetTypes();
                    }
                    catch (ReflectionTypeLoadException ex)
                    {
                        // Types that failed to load are null in ex.Types; the others can still
                        // match.
                        types = ex.Types.Where(t => t is not null).ToArray()!;
                    }

                    found = types.FirstOrDefault(t => t.Name == name);
                    if (found is not null)
                    {
                        break;
                    }
                }
            }

            if (found is not null)
            {
                // Only hits are stored; a miss is searched for again at the next call.
                Cache[name] = found;
            }

            return found;
        }
    }

    private static Assembly[] AllAssemblies() =>
        AssemblyLoadContext.All.SelectMany(c => c.Assemblies).Distinct().ToArray();
}
