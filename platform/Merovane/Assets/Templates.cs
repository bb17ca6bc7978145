using System.Text.Json;
using System.Text.Json.Nodes;

namespace Merovane;

/// <summary>How an entity is saved: its name, whether it is active, and its components by type with their saved fields.</summary>
public sealed class EntityTemplate
{
    /// <summary>The entity's name.</summary>
    public string Name { get; set; } = "Entity";

    /// <summary>Whether the entity starts active.</summary>
    public bool Active { get; set; } = true;

    /// <summary>Components in order.</summary>
    public List<ComponentTemplate> Components { get; set; } = new();

    internal static List<Entity> InstantiateAll(IEnumerable<EntityTemplate> templates, int sceneHandle)
    {
        var made = new List<(Entity Entity, List<Component> Components)>();
        foreach (EntityTemplate t in templates)
        {
            var e = new Entity(t.Name, sceneHandle);
            if (!t.Active)
            {
                e.SetActive(false);
            }

            var comps = new List<Component>();
            foreach (ComponentTemplate ct in t.Components)
            {
                Type? type = TypeResolver.Resolve(ct.Type);
                if (type is null)
                {
                    Log.Error($"The component type '{ct.Type}' of '{t.Name}' is not loaded; the component is skipped.");
                    continue;
                }

                Component c = e.AddComponentDeferred(type);
                FieldCopier.Apply(c, ct.Fields);
                comps.Add(c);
            }

            made.Add((e, comps));
        }

        // Saved fields are all in place before any creation step runs, as when a scene loads.
        foreach ((Entity e, List<Component> comps) in made)
        {
            if (e.ActiveSelf)
            {
                foreach (Component c in comps)
                {
                    World.RunCreate(c);
                }
            }
        }

        return made.Select(m => m.Entity).ToList();
    }
}

/// <summary>A saved component: its type name and saved public fields.</summary>
public sealed class ComponentTemplate
{
    /// <summary>Full or simple name of the component type.</summary>
    public string Type { get; set; } = "";

    /// <summary>Saved public fields by name.</summary>
    public JsonObject? Fields { get; set; }
}

/// <summary>A prefab: a saved entity that can be instantiated any number of times.</summary>
public sealed class Prefab : EngineObject
{
    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        WriteIndented = true,
    };

    /// <summary>A prefab over an entity template.</summary>
    public Prefab(string name, EntityTemplate root)
    {
        Name = name;
        Root = root;
    }

    /// <summary>The saved entity.</summary>
    public EntityTemplate Root { get; }

    /// <summary>Reads the engine's prefab format (JSON of an entity template).</summary>
    public static Prefab Parse(string name, byte[] json) =>
        new(name, PlainTemplates.TryReadPrefab(json) ?? JsonSerializer.Deserialize<EntityTemplate>(json, Json) ?? throw new InvalidDataException($"{name}: empty prefab."));

    /// <summary>Writes the engine's prefab format.</summary>
    public static byte[] Serialize(EntityTemplate root) => JsonSerializer.SerializeToUtf8Bytes(root, Json);

    /// <summary>Creates the entity in the active scene; the creation steps run before this returns.</summary>
    public Entity Instantiate() => EntityTemplate.InstantiateAll(new[] { Root }, Engine.World.ActiveSceneHandle)[0];
}

/// <summary>A scene asset: the entities of a scene.</summary>
public sealed class SceneAsset : EngineObject
{
    /// <summary>A scene over its entity templates.</summary>
    public SceneAsset(string name, List<EntityTemplate> entities)
    {
        Name = name;
        Entities = entities;
    }

    /// <summary>The scene's entities.</summary>
    public List<EntityTemplate> Entities { get; }

    /// <summary>Reads the engine's scene format: {"name": ..., "entities": [...]}.</summary>
    public static SceneAsset Parse(string name, byte[] json)
    {
        if (PlainTemplates.TryReadScene(json, out string? plainName, out List<EntityTemplate>? plainEntities))
        {
            return new SceneAsset(string.IsNullOrEmpty(plainName) ? name : plainName, plainEntities ?? new());
        }

        SceneFile file = JsonSerializer.Deserialize<SceneFile>(json, Prefab.Json) ?? throw new InvalidDataException($"{name}: empty scene.");
        return new SceneAsset(string.IsNullOrEmpty(file.Name) ? name : file.Name, file.Entities ?? new());
    }

    /// <summary>Writes the engine's scene format.</summary>
    public static byte[] Serialize(string name, List<EntityTemplate> entities) =>
        JsonSerializer.SerializeToUtf8Bytes(new SceneFile { Name = name, Entities = entities }, Prefab.Json);

    private sealed class SceneFile
    {
        public string? Name { get; set; }

        public List<EntityTemplate>? Entities { get; set; }
    }
}
