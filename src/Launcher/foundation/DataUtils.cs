using System.Text;

namespace Launcher.Foundation;

/// <summary>Helpers for byte arrays and texts: copying bytes, UTF-8 conversions and splitting query texts. Stateless.</summary>
public class DataUtils
{
    /// <summary>
    /// Copies count bytes from copyFrom at offsetFrom into copyTo at offsetTo (target first). Both ranges are checked
    /// before anything is copied; overlapping ranges in one array copy the bytes as they stood before the call.
    /// </summary>
    public static void CopyBytes(byte[] copyTo, int offsetTo, byte[] copyFrom, int offsetFrom, int count)
        => Array.Copy(copyFrom, offsetFrom, copyTo, offsetTo, count);

    /// <summary>The bytes of str in the platform's default encoding (UTF-8), without a byte-order mark.</summary>
    public static byte[] StringToBytes(string str) => Encoding.Default.GetBytes(str);

    /// <summary>The UTF-8 bytes of str, without a byte-order mark.</summary>
    public static byte[] StringToUTFBytes(string str) => Encoding.UTF8.GetBytes(str);

    /// <summary>Decodes bytes in the platform's default encoding (UTF-8) and trims white space at both ends; a leading byte-order mark stays.</summary>
    public static string BytesToString(byte[] bytes) => Encoding.Default.GetString(bytes).Trim();

    /// <summary>
    /// Splits "k=v&amp;k=v..." into a table (exact, case-sensitive keys). Parts without "=" are skipped, pieces after the
    /// second "=" dropped, the first value of a repeated key wins, and nothing is decoded. Null for an absent or empty text.
    /// </summary>
    public static Dictionary<string, string>? HttpGetInfo(string? info)
    {
        if (string.IsNullOrEmpty(info))
        {
            return null;
        }

        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string part in info.Split('&'))
        {
            string[] pieces = part.Split('=');
            if (pieces.Length >= 2)
            {
                table.TryAdd(pieces[0], pieces[1]);
            }
        }

        return table;
    }
}
