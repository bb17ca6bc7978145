using System.Diagnostics;
using Merovane;

namespace Vellum;

/// <summary>A font as the toolkit uses it: a name over an engine font.</summary>
public sealed class UiFont
{
    /// <summary>A toolkit font named name over an engine font.</summary>
    public UiFont(string name, FontAsset asset, int baseSize = 0)
    {
        Name = name;
        Asset = asset;
        BaseSize = baseSize;
    }

    /// <summary>The font's own name.</summary>
    public string Name { get; }

    /// <summary>The engine font it draws with.</summary>
    public FontAsset Asset { get; }

    /// <summary>The size it was created at from the operating system's fonts, or 0.</summary>
    public int BaseSize { get; }
}

/// <summary>The font registry: names to fonts.</summary>
public static class FontRegistry
{
    private static readonly Dictionary<string, UiFont> Fonts = new(StringComparer.Ordinal);

    static FontRegistry() => UiRoot.EnsureHooked();

    /// <summary>The names registered.</summary>
    public static IReadOnlyCollection<string> Names => Fonts.Keys;

    /// <summary>Stores a font under its own name, and under an alias when one is given, replacing entries of those names.</summary>
    public static void Register(UiFont font, string? alias = null)
    {
        Fonts[font.Name] = font;
        if (!string.IsNullOrEmpty(alias))
        {
            Fonts[alias] = font;
        }
    }

    /// <summary>Stores a font under a name other than its own.</summary>
    public static void RegisterAs(string name, UiFont font) => Fonts[name] = font;

    /// <summary>The font registered under a name.</summary>
    public static bool TryGet(string name, out UiFont font) => Fonts.TryGetValue(name, out font!);

    /// <summary>The font registered under a name, or null.</summary>
    public static UiFont? Get(string name) => Fonts.GetValueOrDefault(name);

    /// <summary>Removes the entry of a name; false when there was none.</summary>
    public static bool Remove(string name) => Fonts.Remove(name);

    /// <summary>Removes every entry.</summary>
    public static void Clear() => Fonts.Clear();
}

/// <summary>
/// Finds the font for a name, in this order: a package item ("ui://..."), the registry, the built-in resource at the
/// name, then at "Fonts/" + name, then <see cref="AssetPackageStep"/>, then the operating system's fonts (size 16;
/// a name with commas is a list of names), then the fallback. A found engine font is registered under the name.
/// </summary>
public static class FontLookup
{
    /// <summary>The size at which fonts are created from the operating system's fonts.</summary>
    public const int SystemFontSize = 16;

    static FontLookup() => UiRoot.EnsureHooked();

    /// <summary>
    /// The step between the built-in resources and the operating system's fonts: called with every name that the
    /// registry and the built-in resources do not hold; it decides by the name whether to load anything. Null skips it.
    /// </summary>
    public static Func<string, EngineObject?>? AssetPackageStep { get; set; }

    /// <summary>Creates a font from the operating system's fonts by a list of names and a size; replaceable for tests.</summary>
    public static Func<IReadOnlyList<string>, int, FontAsset?> SystemFontStep { get; set; } = SystemFonts.Create;

    /// <summary>The font for a name (see the class summary for the order); throws when even the fallback has no font.</summary>
    public static UiFont Find(string name)
    {
        name ??= "";
        if (name.StartsWith(UiLibrary.UrlPrefix, StringComparison.Ordinal) && UiLibrary.GetItemByUrl(name)?.Font is { } itemFont)
        {
            return itemFont;
        }

        if (FontRegistry.TryGet(name, out UiFont registered))
        {
            return registered;
        }

        EngineObject? asset = BuiltIn.Load(name, typeof(EngineObject));
        if (!EngineObject.IsAlive(asset))
        {
            asset = BuiltIn.Load("Fonts/" + name, typeof(EngineObject));
        }

        if (!EngineObject.IsAlive(asset) && AssetPackageStep is { } step)
        {
            asset = step(name);
        }

        if (!EngineObject.IsAlive(asset))
        {
            string[] names = name.Contains(',') ? name.Split(',').Select(n => n.Trim()).ToArray() : new[] { name };
            asset = SystemFontStep(names, SystemFontSize);
            if (asset is FontAsset os)
            {
                var osFont = new UiFont(name, os, SystemFontSize);
                FontRegistry.RegisterAs(name, osFont);
                return osFont;
            }
        }

        if (!EngineObject.IsAlive(asset))
        {
            return Fallback(name);
        }

        if (asset is FontAsset fa)
        {
            var font = new UiFont(name, fa);
            FontRegistry.RegisterAs(name, font);
            return font;
        }

        if (asset is TextMeshFont || asset!.GetType().Name.Contains("TextMeshFont", StringComparison.Ordinal))
        {
            Log.Warning($"Vellum: '{name}' is a text-mesh font asset; text-mesh font support is not built in.");
        }

        return Fallback(name);
    }

    /// <summary>
    /// The fallback for a name: the default font's entry when the name is another and the registry has it, else
    /// a font over the engine's built-in default font; either is registered under the name.
    /// </summary>
    public static UiFont Fallback(string name)
    {
        string defaultName = UiConfig.DefaultFont;
        if (name != defaultName && FontRegistry.TryGet(defaultName, out UiFont def))
        {
            FontRegistry.RegisterAs(name, def);
            return def;
        }

        if (!Merovane.Fonts.HasDefault)
        {
            throw new InvalidOperationException($"No font for '{name}': the engine has no built-in default font.");
        }

        var font = new UiFont(name, Merovane.Fonts.Default);
        FontRegistry.RegisterAs(name, font);
        return font;
    }

    internal static void Reset()
    {
        AssetPackageStep = null;
        SystemFontStep = SystemFonts.Create;
    }
}

/// <summary>The operating system's fonts, found through fontconfig.</summary>
public static class SystemFonts
{
    private static readonly Dictionary<string, string?> FileCache = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>A font from the first of the names that the system has as a TrueType or OpenType file; null when none.</summary>
    public static FontAsset? Create(IReadOnlyList<string> names, int size)
    {
        foreach (string n in names)
        {
            if (FindFile(n) is { } file)
            {
                try
                {
                    return new FontAsset(n, File.ReadAllBytes(file), Path.GetExtension(file).ToLowerInvariant());
                }
                catch (IOException)
                {
                }
                catch (UnauthorizedAccessException)
                {
                }
            }
        }

        return null;
    }

    /// <summary>The file of the system font whose family is the name (any letter case), or null.</summary>
    public static string? FindFile(string family)
    {
        if (string.IsNullOrWhiteSpace(family))
        {
            return null;
        }

        lock (FileCache)
        {
            if (FileCache.TryGetValue(family, out string? cached))
            {
                return cached;
            }
        }

        string? found = Query(family);
        lock (FileCache)
        {
            FileCache[family] = found;
        }

        return found;
    }

    private static string? Query(string family)
    {
        string pattern = Escape(family);

        // The best match for the family first (its regular face), then any face of it in a file we can draw.
        foreach (string line in Run("fc-match", pattern, "-f", "%{family}\t%{file}\n").Concat(Run("fc-list", ":family=" + pattern, "-f", "%{family}\t%{file}\n")))
        {
            string[] parts = line.Split('\t');
            if (parts.Length != 2)
            {
                continue;
            }

            bool familyMatches = parts[0].Split(',').Any(f => string.Equals(f.Trim(), family, StringComparison.OrdinalIgnoreCase));
            string ext = Path.GetExtension(parts[1]).ToLowerInvariant();
            if (familyMatches && (ext == ".ttf" || ext == ".otf") && File.Exists(parts[1]))
            {
                return parts[1];
            }
        }

        return null;
    }

    private static string Escape(string family)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char c in family)
        {
            if (c is '\\' or '-' or ':' or ',')
            {
                sb.Append('\\');
            }

            sb.Append(c);
        }

        return sb.ToString();
    }

    private static IEnumerable<string> Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        string output;
        try
        {
            using Process? p = Process.Start(psi);
            if (p is null)
            {
                return Array.Empty<string>();
            }

            output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No fontconfig on this machine: there are no system fonts to find.
            return Array.Empty<string>();
        }

        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
