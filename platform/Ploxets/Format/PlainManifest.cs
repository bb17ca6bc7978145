using System.Text.Json;
using Merovane;

namespace Ploxets;

/// <summary>
/// Reads a manifest body as the builder writes it (every value of its plain kind: numbers as integers in range,
/// names and hashes as texts, kinds by their exact names) with the JSON reader alone. The serializer's first use
/// costs the first frames of a start-up tens of milliseconds of run-time compilation, in the frame that opens the
/// package. Anything else gives null, and the caller reads the body with the serializer, which accepts or refuses
/// it exactly as it always has. As with the serializer's settings for manifests, keys match exactly, unknown keys
/// are skipped and a later key wins. The caller validates the result as before.
/// </summary>
internal static class PlainManifest
{
    /// <summary>The manifest of a plain body; null when the body is not plain.</summary>
    public static PackageManifest? TryRead(ReadOnlySpan<byte> json)
    {
        try
        {
            var r = new Utf8JsonReader(json);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject)
            {
                return null;
            }

            var m = new PackageManifest();
            while (Next(ref r, JsonTokenType.EndObject))
            {
                bool ok;
                if (r.ValueTextEquals("format"u8))
                {
                    ok = Int(ref r, out int format);
                    m.Format = format;
                }
                else if (r.ValueTextEquals("package"u8))
                {
                    ok = Text(ref r, out string package);
                    m.Package = package;
                }
                else if (r.ValueTextEquals("version"u8))
                {
                    ok = Text(ref r, out string version);
                    m.Version = version;
                }
                else if (r.ValueTextEquals("bundles"u8))
                {
                    ok = Bundles(ref r, out List<BundleEntry> bundles);
                    m.Bundles = bundles;
                }
                else if (r.ValueTextEquals("assets"u8))
                {
                    ok = Assets(ref r, out List<AssetEntry> assets);
                    m.Assets = assets;
                }
                else
                {
                    ok = Skip(ref r);
                }

                if (!ok)
                {
                    return null;
                }
            }

            // Nothing may follow the object but white space, as for the serializer (which refuses it).
            return r.Read() ? null : m;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool Bundles(ref Utf8JsonReader r, out List<BundleEntry> bundles)
    {
        bundles = new List<BundleEntry>();
        if (!r.Read() || r.TokenType != JsonTokenType.StartArray)
        {
            return false;
        }

        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (r.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            var b = new BundleEntry();
            while (Next(ref r, JsonTokenType.EndObject))
            {
                bool ok;
                if (r.ValueTextEquals("name"u8))
                {
                    ok = Text(ref r, out string name);
                    b.Name = name;
                }
                else if (r.ValueTextEquals("size"u8))
                {
                    ok = Long(ref r, out long size);
                    b.Size = size;
                }
                else if (r.ValueTextEquals("hash"u8))
                {
                    ok = Text(ref r, out string hash);
                    b.Hash = hash;
                }
                else
                {
                    ok = Skip(ref r);
                }

                if (!ok)
                {
                    return false;
                }
            }

            bundles.Add(b);
        }

        return true;
    }

    private static bool Assets(ref Utf8JsonReader r, out List<AssetEntry> assets)
    {
        assets = new List<AssetEntry>();
        if (!r.Read() || r.TokenType != JsonTokenType.StartArray)
        {
            return false;
        }

        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (r.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            var a = new AssetEntry();
            while (Next(ref r, JsonTokenType.EndObject))
            {
                bool ok;
                if (r.ValueTextEquals("address"u8))
                {
                    ok = Text(ref r, out string address);
                    a.Address = address;
                }
                else if (r.ValueTextEquals("kind"u8))
                {
                    ok = Kind(ref r, out AssetKind kind);
                    a.Kind = kind;
                }
                else if (r.ValueTextEquals("path"u8))
                {
                    ok = Text(ref r, out string path);
                    a.Path = path;
                }
                else if (r.ValueTextEquals("bundle"u8))
                {
                    ok = Text(ref r, out string bundle);
                    a.Bundle = bundle;
                }
                else
                {
                    ok = Skip(ref r);
                }

                if (!ok)
                {
                    return false;
                }
            }

            assets.Add(a);
        }

        return true;
    }

    // Moves to the next property name of an object; false at its end.
    private static bool Next(ref Utf8JsonReader r, JsonTokenType end) =>
        r.Read() && r.TokenType != end && r.TokenType == JsonTokenType.PropertyName;

    private static bool Skip(ref Utf8JsonReader r)
    {
        r.Read();
        r.Skip();
        return true;
    }

    private static bool Int(ref Utf8JsonReader r, out int value)
    {
        value = 0;
        return r.Read() && r.TokenType == JsonTokenType.Number && r.TryGetInt32(out value);
    }

    private static bool Long(ref Utf8JsonReader r, out long value)
    {
        value = 0;
        return r.Read() && r.TokenType == JsonTokenType.Number && r.TryGetInt64(out value);
    }

    private static bool Text(ref Utf8JsonReader r, out string value)
    {
        value = "";
        if (!r.Read() || r.TokenType != JsonTokenType.String)
        {
            return false;
        }

        value = r.GetString()!;
        return true;
    }

    // A kind by its exact name; numbers and other spellings are left to the serializer.
    private static bool Kind(ref Utf8JsonReader r, out AssetKind kind)
    {
        kind = default;
        if (!r.Read() || r.TokenType != JsonTokenType.String)
        {
            return false;
        }

        string text = r.GetString()!;
        foreach (string name in Enum.GetNames(typeof(AssetKind)))
        {
            if (string.Equals(name, text, StringComparison.Ordinal))
            {
                kind = (AssetKind)Enum.Parse(typeof(AssetKind), name);
                return true;
            }
        }

        return false;
    }
}
