using System.Text;

namespace Merovane;

/// <summary>The "application/x-www-form-urlencoded" body of a list of fields.</summary>
internal static class FormEncoding
{
    /// <summary>Encodes the fields in their order as name=value pairs joined by "&amp;"; UTF-8, unreserved characters kept, a blank as "+", everything else percent-escaped.</summary>
    public static byte[] Encode(IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var text = new StringBuilder();
        foreach (KeyValuePair<string, string> field in fields)
        {
            if (text.Length > 0)
            {
                text.Append('&');
            }

            Append(text, field.Key ?? "");
            text.Append('=');
            Append(text, field.Value ?? "");
        }

        return Encoding.ASCII.GetBytes(text.ToString());
    }

    private static void Append(StringBuilder text, string part)
    {
        // EscapeDataString escapes everything outside the unreserved set; the form convention writes blanks as "+".
        text.Append(Uri.EscapeDataString(part).Replace("%20", "+", StringComparison.Ordinal));
    }
}
