using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Merovane;

namespace Vellum;

/// <summary>What the toolkit does with an asset that a resource loader gave it when it lets go of the asset.</summary>
public enum DestroyMethod
{
    /// <summary>Destroys the asset.</summary>
    Destroy = 0,
    /// <summary>Unloads the asset (the engine keeps nothing to unload, so nothing happens).</summary>
    Unload = 1,
    /// <summary>Leaves the asset alone.</summary>
    None = 2,
}

/// <summary>
/// Supplies a UI package's files: name (resource path, "_", file name without extension, or "_desc" for the
/// description), extension (".json", ".png", ".ttf", ".otf"), engine type; sets what to do with the asset later.
/// </summary>
public delegate EngineObject? ResourceLoader(string name, string extension, Type type, ref DestroyMethod destroyMethod);

/// <summary>The kinds of item a UI package holds.</summary>
public enum PackageItemKind
{
    /// <summary>A picture (PNG).</summary>
    Image,
    /// <summary>A font file.</summary>
    Font,
    /// <summary>A component described in the package.</summary>
    Component,
}

/// <summary>One item of a UI package; images and fonts are loaded on first use.</summary>
public sealed class PackageItem
{
    private UiTexture? _texture;
    private UiFont? _font;
    private bool _loaded;

    internal PackageItem(UiLibrary package, string id, PackageItemKind kind, string file)
    {
        Package = package;
        Id = id;
        Kind = kind;
        File = file;
    }

    /// <summary>The package that holds the item.</summary>
    public UiLibrary Package { get; }

    /// <summary>The item's id within its package.</summary>
    public string Id { get; }

    /// <summary>The item's kind.</summary>
    public PackageItemKind Kind { get; }

    /// <summary>The item's file name (with extension) as the description names it.</summary>
    public string File { get; }

    /// <summary>The item's address: "ui://", package name, "/", id.</summary>
    public string Url => UiLibrary.UrlPrefix + Package.Name + "/" + Id;

    /// <summary>The picture of an image item, or null when it is not one or cannot be loaded.</summary>
    public UiTexture? Texture
    {
        get
        {
            if (Kind == PackageItemKind.Image && !_loaded)
            {
                _loaded = true;
                if (Package.LoadFile(File, typeof(Texture)) is Texture t)
                {
                    _texture = new UiTexture(t);
                }
            }

            return _texture;
        }
    }

    /// <summary>The font of a font item, named after its address, or null when it is not one or cannot be loaded.</summary>
    public UiFont? Font
    {
        get
        {
            if (Kind == PackageItemKind.Font && !_loaded)
            {
                _loaded = true;
                if (Package.LoadFile(File, typeof(FontAsset)) is FontAsset f)
                {
                    _font = new UiFont(Url, f);
                }
            }

            return _font;
        }
    }
}

/// <summary>
/// A UI package: a JSON description of components plus the images and fonts it names, added by resource path
/// from the built-in resources or through a resource loader. Objects are created from its components by name.
/// </summary>
public sealed class UiLibrary
{
    /// <summary>The prefix of addresses that name package items.</summary>
    public const string UrlPrefix = "ui://";

    /// <summary>The suffix of the description's asset name after the resource path.</summary>
    public const string DescriptionSuffix = "_desc";

    private static readonly Dictionary<string, UiLibrary> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, UiLibrary> ByPath = new(StringComparer.Ordinal);

    private readonly ResourceLoader? _loader;
    private readonly Dictionary<string, PackageItem> _items = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonObject> _components = new(StringComparer.Ordinal);
    private readonly List<(EngineObject Asset, DestroyMethod Method)> _loaded = new();

    static UiLibrary() => UiRoot.EnsureHooked();

    private UiLibrary(string resourcePath, ResourceLoader? loader)
    {
        ResourcePath = resourcePath;
        _loader = loader;
        Name = resourcePath;
    }

    /// <summary>The package's name, by which objects and item addresses name it.</summary>
    public string Name { get; private set; }

    /// <summary>The resource path it was added at.</summary>
    public string ResourcePath { get; }

    /// <summary>Its items.</summary>
    public IReadOnlyCollection<PackageItem> Items => _items.Values;

    /// <summary>The names of its components.</summary>
    public IReadOnlyCollection<string> ComponentNames => _components.Keys;

    /// <summary>Every package added and not removed.</summary>
    public static IReadOnlyCollection<UiLibrary> All => ByName.Values;

    /// <summary>Adds the package at a resource path of the built-in resources (once; later calls return it).</summary>
    public static UiLibrary AddPackage(string resourcePath) => Add(resourcePath, null);

    /// <summary>Adds the package at a resource path whose files a resource loader supplies (once; later calls return it).</summary>
    public static UiLibrary AddPackage(string resourcePath, ResourceLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        return Add(resourcePath, loader);
    }

    /// <summary>The package of that name, or null.</summary>
    public static UiLibrary? GetByName(string name) => ByName.GetValueOrDefault(name);

    /// <summary>Removes a package and lets go of its files by each file's destroy method.</summary>
    public static void RemovePackage(string name)
    {
        if (!ByName.Remove(name, out UiLibrary? p))
        {
            return;
        }

        ByPath.Remove(p.ResourcePath);
        foreach ((EngineObject asset, DestroyMethod method) in p._loaded)
        {
            if (method == DestroyMethod.Destroy && Engine.IsRunning)
            {
                EngineObject.Destroy(asset);
            }
        }

        p._loaded.Clear();
    }

    /// <summary>Creates an object from a component of a package; throws when either is missing.</summary>
    public static UiObject CreateObject(string packageName, string componentName)
    {
        UiLibrary p = GetByName(packageName) ?? throw new InvalidOperationException($"No UI package named '{packageName}' has been added.");
        return p.CreateObject(componentName);
    }

    /// <summary>The item an address "ui://package/item" names, or null.</summary>
    public static PackageItem? GetItemByUrl(string url)
    {
        if (!url.StartsWith(UrlPrefix, StringComparison.Ordinal))
        {
            return null;
        }

        string rest = url[UrlPrefix.Length..];
        int slash = rest.IndexOf('/');
        if (slash <= 0)
        {
            return null;
        }

        return GetByName(rest[..slash])?.GetItem(rest[(slash + 1)..]);
    }

    /// <summary>The item with that id, or null.</summary>
    public PackageItem? GetItem(string id) => _items.GetValueOrDefault(id);

    /// <summary>Creates an object from one of this package's components; throws when it has none of that name.</summary>
    public UiObject CreateObject(string componentName)
    {
        if (!_components.TryGetValue(componentName, out JsonObject? desc))
        {
            throw new InvalidOperationException($"UI package '{Name}' has no component '{componentName}'.");
        }

        return BuildComponent(componentName, desc, 0);
    }

    internal static void Reset()
    {
        ByName.Clear();
        ByPath.Clear();
    }

    internal EngineObject? LoadFile(string file, Type type)
    {
        string ext = Path.GetExtension(file);
        string stem = ext.Length > 0 ? file[..^ext.Length] : file;
        return Load(ResourcePath + "_" + stem, ext, type);
    }

    private static UiLibrary Add(string resourcePath, ResourceLoader? loader)
    {
        if (ByPath.TryGetValue(resourcePath, out UiLibrary? existing))
        {
            return existing;
        }

        var p = new UiLibrary(resourcePath, loader);
        string descName = resourcePath + DescriptionSuffix;
        if (p.Load(descName, ".json", typeof(BytesAsset)) is not BytesAsset desc)
        {
            throw new InvalidOperationException($"UI package '{resourcePath}' not found: no description '{descName}'.");
        }

        p.Parse(desc.Text);
        if (ByName.ContainsKey(p.Name))
        {
            throw new InvalidOperationException($"A UI package named '{p.Name}' has already been added.");
        }

        ByName[p.Name] = p;
        ByPath[resourcePath] = p;
        return p;
    }

    private EngineObject? Load(string name, string extension, Type type)
    {
        if (_loader is null)
        {
            return BuiltIn.Load(name, type);
        }

        DestroyMethod method = DestroyMethod.Destroy;
        EngineObject? asset = _loader(name, extension, type, ref method);
        if (!EngineObject.IsAlive(asset))
        {
            return null;
        }

        _loaded.Add((asset!, method));
        return asset;
    }

    private void Parse(string json)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(json)?.AsObject() ?? throw new InvalidDataException("empty description");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"UI package '{ResourcePath}': damaged description: {ex.Message}", ex);
        }

        string? name = root["name"]?.GetValue<string>();
        Name = string.IsNullOrEmpty(name) ? ResourcePath[(ResourcePath.LastIndexOf('/') + 1)..] : name;
        if (root["items"] is JsonArray items)
        {
            foreach (JsonNode? n in items)
            {
                if (n is not JsonObject o)
                {
                    continue;
                }

                string id = Str(o, "id") ?? throw new InvalidDataException($"UI package '{Name}': an item without id.");
                PackageItemKind kind = Str(o, "kind") switch
                {
                    "font" => PackageItemKind.Font,
                    "image" or null => PackageItemKind.Image,
                    string k => throw new InvalidDataException($"UI package '{Name}': item '{id}' of unknown kind '{k}'."),
                };
                _items[id] = new PackageItem(this, id, kind, Str(o, "file") ?? id + (kind == PackageItemKind.Font ? ".ttf" : ".png"));
            }
        }

        if (root["components"] is JsonObject comps)
        {
            foreach ((string compName, JsonNode? node) in comps)
            {
                if (node is JsonObject c)
                {
                    _components[compName] = c;
                    _items.TryAdd(compName, new PackageItem(this, compName, PackageItemKind.Component, ""));
                }
            }
        }
    }

    private UiComponent BuildComponent(string name, JsonObject desc, int depth)
    {
        if (depth > 16)
        {
            throw new InvalidDataException($"UI package '{Name}': component '{name}' nests itself.");
        }

        var comp = new UiComponent { Name = name };
        comp.SetSize(Num(desc, "width", 100), Num(desc, "height", 100));
        comp.Background = ShapeOf(desc["background"]);
        var groups = new List<(UiObject Child, string Group)>();
        if (desc["children"] is JsonArray children)
        {
            foreach (JsonNode? n in children)
            {
                if (n is not JsonObject o)
                {
                    continue;
                }

                UiObject child = BuildChild(o, depth);
                comp.AddChild(child);
                if (Str(o, "group") is { Length: > 0 } g)
                {
                    groups.Add((child, g));
                }
            }
        }

        foreach ((UiObject child, string g) in groups)
        {
            child.Group = comp.GetChild(g) as UiGroup ?? throw new InvalidDataException($"UI package '{Name}': '{child.Name}' names '{g}', which is not a group of '{name}'.");
        }

        return comp;
    }

    private UiObject BuildChild(JsonObject o, int depth)
    {
        string type = Str(o, "type") ?? "image";
        UiObject obj;
        switch (type)
        {
            case "image":
                var img = new UiImage { Shape = ShapeOf(o["shape"]), Tint = ColorOf(o["tint"]) ?? Color.White };
                if (Str(o, "src") is { } src)
                {
                    img.Item = GetItem(src) ?? throw new InvalidDataException($"UI package '{Name}': no item '{src}'.");
                }

                obj = img;
                break;
            case "text":
                obj = new UiTextField
                {
                    Text = Str(o, "text") ?? "",
                    FontName = Str(o, "font") ?? "",
                    FontSize = Num(o, "fontSize", 20),
                    Color = ColorOf(o["color"]) ?? Color.White,
                    Shadow = ColorOf(o["shadow"]),
                    Align = Str(o, "align") switch { "center" => TextAlign.Center, "right" => TextAlign.Right, _ => TextAlign.Left },
                    VerticalAlign = Str(o, "valign") switch { "middle" => VerticalAlign.Middle, "bottom" => VerticalAlign.Bottom, _ => VerticalAlign.Top },
                    Wrap = Bool(o, "wrap", false),
                    RichText = Bool(o, "richText", false),
                    LinkColor = ColorOf(o["linkColor"]) ?? new Color(110, 180, 255),
                };
                break;
            case "progress":
                obj = new UiProgressBar
                {
                    Min = Num(o, "min", 0),
                    Max = Num(o, "max", 100),
                    Value = Num(o, "value", 0),
                    Track = ShapeOf(o["track"]),
                    Bar = ShapeOf(o["bar"]),
                };
                break;
            case "button":
                obj = new UiButton
                {
                    Title = Str(o, "title") ?? "",
                    FontName = Str(o, "font") ?? "",
                    FontSize = Num(o, "fontSize", 20),
                    TitleColor = ColorOf(o["titleColor"]) ?? Color.White,
                    Normal = ShapeOf(o["normal"]),
                    Over = ShapeOf(o["over"]),
                    Down = ShapeOf(o["down"]),
                };
                break;
            case "loader":
                var loader = (UiLoader)Activator.CreateInstance(UiConfig.LoaderType)!;
                loader.Fill = Str(o, "fill") == "fit" ? LoaderFill.Fit : LoaderFill.Stretch;
                obj = loader;
                break;
            case "group":
                obj = new UiGroup();
                break;
            case "component":
                string srcName = Str(o, "src") ?? throw new InvalidDataException($"UI package '{Name}': a nested component without src.");
                if (!_components.TryGetValue(srcName, out JsonObject? nested))
                {
                    throw new InvalidDataException($"UI package '{Name}': no component '{srcName}'.");
                }

                obj = BuildComponent(srcName, nested, depth + 1);
                break;
            default:
                throw new InvalidDataException($"UI package '{Name}': unknown object type '{type}'.");
        }

        obj.Name = Str(o, "name") ?? "";
        obj.X = Num(o, "x", 0);
        obj.Y = Num(o, "y", 0);
        obj.SetSize(Num(o, "width", obj.Width), Num(o, "height", obj.Height));
        obj.Visible = Bool(o, "visible", true);
        obj.Touchable = Bool(o, "touchable", obj.Touchable);
        obj.FollowX = FollowOf(Str(o, "followX"));
        obj.FollowY = FollowOf(Str(o, "followY"));
        if (obj is UiLoader l && Str(o, "url") is { Length: > 0 } url)
        {
            l.Url = url;
        }

        return obj;
    }

    private static Follow FollowOf(string? s) => s switch
    {
        "center" or "middle" => Follow.Center,
        "right" or "bottom" or "end" => Follow.End,
        "stretch" => Follow.Stretch,
        _ => Follow.Start,
    };

    private static Shape? ShapeOf(JsonNode? node)
    {
        if (node is not JsonObject o)
        {
            return null;
        }

        return new Shape(
            ColorOf(o["fill"]) ?? Color.Transparent,
            ColorOf(o["fillBottom"]),
            Num(o, "radius", 0),
            ColorOf(o["stroke"]),
            Num(o, "strokeWidth", 0));
    }

    private static Color? ColorOf(JsonNode? node) => node is JsonValue v && v.TryGetValue(out string? s) ? Color.Parse(s) : null;

    private static string? Str(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static bool Bool(JsonObject o, string key, bool fallback) => o[key] is JsonValue v && v.TryGetValue(out bool b) ? b : fallback;

    private static float Num(JsonObject o, string key, float fallback)
    {
        if (o[key] is not JsonValue v)
        {
            return fallback;
        }

        if (v.TryGetValue(out double d))
        {
            return (float)d;
        }

        return v.TryGetValue(out string? s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : fallback;
    }
}
