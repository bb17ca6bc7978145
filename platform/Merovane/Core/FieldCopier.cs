using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Merovane;

/// <summary>Sets and copies the saved (public instance) fields of components and data assets.</summary>
internal static class FieldCopier
{
    /// <summary>Copies every public instance field from one object to another of the same type.</summary>
    public static void CopyPublicFields(object from, object to)
    {
        foreach (FieldInfo f in from.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (!f.IsInitOnly && !f.IsDefined(typeof(NotSavedAttribute), inherit: false))
            {
                f.SetValue(to, f.GetValue(from));
            }
        }
    }

    /// <summary>Sets public instance fields from a JSON object; unknown names are logged and skipped.</summary>
    public static void Apply(object target, JsonObject? fields)
    {
        if (fields is null)
        {
            return;
        }

        Type type = target.GetType();
        foreach ((string name, JsonNode? value) in fields)
        {
            FieldInfo? f = type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
            if (f is null || f.IsInitOnly || f.IsDefined(typeof(NotSavedAttribute), inherit: false))
            {
                Log.Warning($"{type.Name} has no saved field '{name}'");
                continue;
            }

            f.SetValue(target, Convert(value, f.FieldType));
        }
    }

    /// <summary>Converts a JSON value to a field type: numbers, texts, truth values, enums by number or name, lists and records.</summary>
    public static object? Convert(JsonNode? value, Type type)
    {
        if (value is null)
        {
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }

        if (type.IsEnum)
        {
            JsonValue v = value.AsValue();
            return v.TryGetValue(out string? s)
                ? Enum.Parse(type, s, ignoreCase: false)
                : Enum.ToObject(type, v.GetValue<long>());
        }

        if (type == typeof(string))
        {
            return value.GetValue<string>();
        }

        return PlainValue(value, type) ?? value.Deserialize(type, FieldJson);
    }

    private static readonly JsonSerializerOptions FieldJson = new() { IncludeFields = true };

    // Numbers and truth values read straight from the parsed element, sparing the serializer's first use at start-up;
    // a value the element does not hold exactly so goes to the serializer, which accepts or refuses it as always.
    private static object? PlainValue(JsonNode value, Type type)
    {
        if (value is not JsonValue v || !v.TryGetValue(out JsonElement e))
        {
            return null;
        }

        return e.ValueKind switch
        {
            JsonValueKind.True or JsonValueKind.False when type == typeof(bool) => (object)(e.ValueKind == JsonValueKind.True),
            JsonValueKind.Number when type == typeof(int) && e.TryGetInt32(out int i) => (object)i,
            JsonValueKind.Number when type == typeof(long) && e.TryGetInt64(out long l) => (object)l,
            JsonValueKind.Number when type == typeof(float) && e.TryGetSingle(out float f) && float.IsFinite(f) => (object)f,
            JsonValueKind.Number when type == typeof(double) && e.TryGetDouble(out double d) && double.IsFinite(d) => (object)d,
            _ => null,
        };
    }
}
