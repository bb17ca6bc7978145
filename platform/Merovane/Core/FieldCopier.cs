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

        return value.Deserialize(type, new JsonSerializerOptions { IncludeFields = true });
    }
}
