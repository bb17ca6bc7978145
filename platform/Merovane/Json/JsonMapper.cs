using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Merovane;

/// <summary>
/// Fills the public instance fields of a plain record from JSON text. The record is created with its parameterless
/// constructor, so a field whose key is missing keeps the default that constructor gives it; keys are matched to
/// field names exactly (case counts); keys that name no field are skipped together with their values. A value must
/// have the JSON type of its field, else the read fails with <see cref="JsonMapperException"/>.
/// </summary>
/// <remarks>
/// Field types: text (a string, or null), bool (true or false), the integer types (an integer number within the
/// type's range), float and double (any number), enums (an integer of the underlying type), nested plain records
/// (an object, or null), arrays and lists of any of these (an array, or null).
/// </remarks>
public static class JsonMapper
{
    /// <summary>Reads a JSON object into a new record of type T; fails when the text is not JSON, its top level is not an object, or a value has the wrong type.</summary>
    public static T FromJson<T>(string json) where T : class, new() => (T)FromJson(json, typeof(T));

    /// <summary>Reads a JSON object into a new record of the given type (which needs a public parameterless constructor).</summary>
    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new JsonMapperException("The text is not JSON: " + e.Message, e);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonMapperException($"Expected a JSON object for {type.Name}, found {Describe(document.RootElement.ValueKind)}.");
            }

            return ReadRecord(document.RootElement, type, type.Name);
        }
    }

    private static object ReadRecord(JsonElement obj, Type type, string path)
    {
        object record;
        try
        {
            record = Activator.CreateInstance(type)
                ?? throw new JsonMapperException($"{type.Name} could not be created.");
        }
        catch (MissingMethodException e)
        {
            throw new JsonMapperException($"{type.Name} has no public parameterless constructor.", e);
        }

        foreach (JsonProperty property in obj.EnumerateObject())
        {
            FieldInfo? field = type.GetField(property.Name, BindingFlags.Public | BindingFlags.Instance);
            if (field is null || field.IsInitOnly || field.IsLiteral)
            {
                continue;
            }

            field.SetValue(record, ReadValue(property.Value, field.FieldType, path + "." + field.Name));
        }

        return record;
    }

    private static object? ReadValue(JsonElement value, Type type, string path)
    {
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            return value.ValueKind == JsonValueKind.Null ? null : ReadValue(value, nullable, path);
        }

        if (type == typeof(string))
        {
            return value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.Null => null,
                _ => throw Mismatch(path, "a string", value),
            };
        }

        if (type == typeof(bool))
        {
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(path, "true or false", value),
            };
        }

        if (type.IsEnum)
        {
            object number = ReadValue(value, Enum.GetUnderlyingType(type), path)!;
            return Enum.ToObject(type, number);
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            return ReadNumber(value, type, path);
        }

        if (type.IsArray)
        {
            if (value.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            IList items = ReadItems(value, type.GetElementType()!, path);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            items.CopyTo(array, 0);
            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return value.ValueKind == JsonValueKind.Null ? null : ReadItems(value, type.GetGenericArguments()[0], path);
        }

        if (type.IsClass)
        {
            return value.ValueKind switch
            {
                JsonValueKind.Object => ReadRecord(value, type, path),
                JsonValueKind.Null => null,
                _ => throw Mismatch(path, "an object", value),
            };
        }

        throw new JsonMapperException($"{path}: fields of type {type.Name} cannot be read from JSON.");
    }

    private static IList ReadItems(JsonElement value, Type elementType, string path)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Mismatch(path, "an array", value);
        }

        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        int index = 0;
        foreach (JsonElement item in value.EnumerateArray())
        {
            list.Add(ReadValue(item, elementType, $"{path}[{index++}]"));
        }

        return list;
    }

    private static object ReadNumber(JsonElement value, Type type, string path)
    {
        if (value.ValueKind != JsonValueKind.Number)
        {
            throw Mismatch(path, "a number", value);
        }

        object? number = Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => value.TryGetInt32(out int i) ? i : null,
            TypeCode.Int64 => value.TryGetInt64(out long l) ? l : null,
            TypeCode.Int16 => value.TryGetInt16(out short s) ? s : null,
            TypeCode.SByte => value.TryGetSByte(out sbyte sb) ? sb : null,
            TypeCode.UInt32 => value.TryGetUInt32(out uint ui) ? ui : null,
            TypeCode.UInt64 => value.TryGetUInt64(out ulong ul) ? ul : null,
            TypeCode.UInt16 => value.TryGetUInt16(out ushort us) ? us : null,
            TypeCode.Byte => value.TryGetByte(out byte b) ? b : null,
            TypeCode.Double => value.GetDouble(),
            TypeCode.Single => (float)value.GetDouble(),
            TypeCode.Decimal => value.TryGetDecimal(out decimal d) ? d : null,
            _ => throw new JsonMapperException($"{path}: fields of type {type.Name} cannot be read from JSON."),
        };
        return number ?? throw new JsonMapperException($"{path}: {value.GetRawText()} is not a {type.Name}.");
    }

    private static JsonMapperException Mismatch(string path, string expected, JsonElement found) =>
        new($"{path}: expected {expected}, found {Describe(found.ValueKind)}.");

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
