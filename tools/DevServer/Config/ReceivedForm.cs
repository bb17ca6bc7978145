using System.Text;

namespace DevServer;

/// <summary>One form posted to /check_version, its fields in the order they arrived.</summary>
public sealed class ReceivedForm
{
    internal ReceivedForm(IReadOnlyList<KeyValuePair<string, string>> fields, string body, string? contentType)
    {
        Fields = fields;
        Body = body;
        ContentType = contentType;
    }

    /// <summary>The fields as name and value, decoded, in the order of the body.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields { get; }

    /// <summary>The field names in the order of the body.</summary>
    public IReadOnlyList<string> Names => Fields.Select(f => f.Key).ToList();

    /// <summary>The body exactly as received.</summary>
    public string Body { get; }

    /// <summary>The request's Content-Type header, if any.</summary>
    public string? ContentType { get; }

    /// <summary>The first value of the named field, or null when the form lacks it.</summary>
    public string? this[string name]
    {
        get
        {
            foreach (var field in Fields)
            {
                if (field.Key == name)
                    return field.Value;
            }
            return null;
        }
    }

    /// <summary>The fields as "name=value" joined by blanks, as the server logs them.</summary>
    public override string ToString() => string.Join(' ', Fields.Select(f => $"{f.Key}={f.Value}"));

    // A dictionary would lose the order, and the order is part of what the client must get right.
    internal static ReceivedForm Parse(byte[] bytes, string? contentType)
    {
        string body = Encoding.UTF8.GetString(bytes);
        var fields = new List<KeyValuePair<string, string>>();
        foreach (string pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            string name = eq >= 0 ? pair[..eq] : pair;
            string value = eq >= 0 ? pair[(eq + 1)..] : "";
            fields.Add(new(Decode(name), Decode(value)));
        }
        return new ReceivedForm(fields, body, contentType);
    }

    private static string Decode(string part) => Uri.UnescapeDataString(part.Replace('+', ' '));
}
