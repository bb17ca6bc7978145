using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Merovane;

/// <summary>
/// Reads prefab and scene files of the plain shape (names and types as texts, the active flag as a truth value,
/// saved fields as an object or null) without the serializer, whose first use costs a start-up tens of
/// milliseconds of run-time compilation before the first frame. Anything else gives null, and the caller reads the
/// file with the serializer, which accepts or refuses it exactly as it always has. Keys match as the serializer's
/// settings for these files match them: case-insensitively, unknown keys skipped, a later key winning.
/// </summary>
internal static class PlainTemplates
{
    /// <summary>The entity of a plain prefab file; null when it is not plain.</summary>
    public static EntityTemplate? TryReadPrefab(byte[] json)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            return Entity(document.RootElement);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The name (null when absent) and entities of a plain scene file; false when it is not plain.</summary>
    public static bool TryReadScene(byte[] json, out string? name, out List<EntityTemplate>? entities)
    {
        name = null;
        entities = null;
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            foreach (JsonProperty p in document.RootElement.EnumerateObject())
            {
                switch (KeyOf(p.Name))
                {
                    case "name" when p.Value.ValueKind == JsonValueKind.String:
                        name = p.Value.GetString();
                        break;
                    case "name":
                        return false;
                    case "entities" when p.Value.ValueKind == JsonValueKind.Array:
                        var list = new List<EntityTemplate>();
                        foreach (JsonElement e in p.Value.EnumerateArray())
                        {
                            if (Entity(e) is not EntityTemplate t)
                            {
                                return false;
                            }

                            list.Add(t);
                        }

                        entities = list;
                        break;
                    case "entities" or NotPlain:
                        return false;
                }
            }

            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static EntityTemplate? Entity(JsonElement obj)
    {
        if (obj.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var t = new EntityTemplate();
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            JsonElement v = p.Value;
            switch (KeyOf(p.Name))
            {
                case "name" when v.ValueKind == JsonValueKind.String:
                    t.Name = v.GetString()!;
                    break;
                case "active" when v.ValueKind is JsonValueKind.True or JsonValueKind.False:
                    t.Active = v.ValueKind == JsonValueKind.True;
                    break;
                case "components" when v.ValueKind == JsonValueKind.Array:
                    var components = new List<ComponentTemplate>();
                    foreach (JsonElement c in v.EnumerateArray())
                    {
                        if (Component(c) is not ComponentTemplate ct)
                        {
                            return null;
                        }

                        components.Add(ct);
                    }

                    t.Components = components;
                    break;
                case "name" or "active" or "components" or NotPlain:
                    return null;
            }
        }

        return t;
    }

    private static ComponentTemplate? Component(JsonElement obj)
    {
        if (obj.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var c = new ComponentTemplate();
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            JsonElement v = p.Value;
            switch (KeyOf(p.Name))
            {
                case "type" when v.ValueKind == JsonValueKind.String:
                    c.Type = v.GetString()!;
                    break;
                case "fields" when v.ValueKind == JsonValueKind.Object:
                    // A copy of its own, as the serializer makes: the fields outlive the document.
                    c.Fields = JsonObject.Create(v.Clone());
                    break;
                case "fields" when v.ValueKind == JsonValueKind.Null:
                    c.Fields = null;
                    break;
                case "type" or "fields" or NotPlain:
                    return null;
            }
        }

        return c;
    }

    // Keys outside ASCII are left to the serializer, whose case-insensitive match folds more than ASCII letters.
    private static string KeyOf(string name) => Ascii.IsValid(name) ? name.ToLowerInvariant() : NotPlain;

    private const string NotPlain = "\0";
}
