/*
 * Tests the manifest reader from three sides: a round trip through ToJson, hand-written bodies
 * that are accepted or refused, and a comparison with JsonSerializer property by property. Sample
 * supplies a filled manifest, and Body wraps a fragment in an otherwise valid document. The
 * properties to compare come from reflection, so a new writable property joins the test by itself
 * and fails until Sample gives it a value and the reader copies it.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Merovane;

namespace Ploxets.Tests;

/// <summary>The manifest body as the player reads it: what it accepts, what it refuses, and that every field arrives.</summary>
public sealed class ManifestBodyTests
{
    private const string Hash = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff";

    /// <summary>
    /// The size exceeds the 32-bit limit of 2,147,483,647, so a reader that narrows it is caught,
    /// and the second address needs escaping and holds non-ASCII text. The property test looks at
    /// Bundles[0] and Assets[1], so those entries must exist and differ from a new entry in each
    /// writable property.
    /// </summary>
    private static PackageManifest Sample() => new()
    {
        Package = "DefaultPackage",
        Version = "v7",
        Bundles = { new BundleEntry { Name = Hash + ".bundle", Size = 5_000_000_000, Hash = Hash } },
        Assets =
        {
            new AssetEntry { Address = "HotGroup_GameApp", Kind = AssetKind.Prefab, Path = "Assets/AssetsPackage/GameApp.prefab", Bundle = Hash + ".bundle" },
            new AssetEntry { Address = "名字 \"quoted\"", Kind = AssetKind.Font, Path = "Assets/AssetsPackage/f.otf", Bundle = Hash + ".bundle" },
        },
    };

    /// <summary>
    /// The asset text goes in unescaped as the single array element, so it must be a complete JSON
    /// object; an empty text gives an empty list.
    /// </summary>
    private static string Body(string bundles = $$"""[{ "name": "{{Hash}}.bundle", "size": 3, "hash": "{{Hash}}" }]""", string asset = "")
    {
        string assets = asset.Length == 0 ? "[]" : $"[{asset}]";
        return $$"""{ "format": 1, "package": "P", "version": "v1", "bundles": {{bundles}}, "assets": {{assets}} }""";
    }

    [Fact]
    public void ABuiltManifest_ReadsBackWhole()
    {
        PackageManifest m = Sample();

        PackageManifest read = PackageManifest.FromJson(m.ToJson());

        // Comparing the JSON of both covers the whole content without needing equality on the
        // manifest type.
        Assert.Equal(m.ToJson(), read.ToJson());
        Assert.Equal(AssetKind.Font, read.FindAsset("名字 \"quoted\"")!.Kind);
        Assert.Equal(5_000_000_000, read.FindBundle(Hash + ".bundle")!.Size);
    }

    /// <summary>
    /// The number 4 stands for the same kind as "prefab". In the last case "Font" is overwritten by
    /// the later "Scene", and the unknown key "extra" has to be skipped together with its nested
    /// array and object.
    /// </summary>
    [Theory]
    [InlineData("{ \"kind\": \"prefab\", \"address\": \"a\", \"path\": \"p\", \"bundle\": \"" + Hash + ".bundle\" }", AssetKind.Prefab)]
    [InlineData("{ \"kind\": 4, \"address\": \"a\", \"path\": \"p\", \"bundle\": \"" + Hash + ".bundle\" }", AssetKind.Prefab)]
    [InlineData("{ \"kind\": \"Font\", \"kind\": \"Scene\", \"extra\": [1, {}], \"address\": \"a\", \"path\": \"p\", \"bundle\": \"" + Hash + ".bundle\" }", AssetKind.Scene)]
    public void AnAssetKind_ReadsByNameInAnyCaseOrByNumber_AndALaterKeyWins(string asset, AssetKind kind)
    {
        Assert.Equal(kind, PackageManifest.FromJson(Encoding.UTF8.GetBytes(Body(asset: asset))).Assets.Single().Kind);
    }

    /// <summary>
    /// Null lists pass, and so does "Bundles": 5, because key names are case-sensitive and an
    /// unknown key is skipped whatever its value. Refused are a fractional form of the format
    /// number, values of the wrong type, text after the end, a trailing comma and a root that is no
    /// object.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": 1, \"package\": \"P\", \"version\": \"v1\", \"bundles\": null, \"assets\": null }", true)]
    [InlineData("{ \"format\": 1, \"package\": \"P\", \"version\": \"v1\", \"Bundles\": 5 }", true)]
    [InlineData("{ \"format\": 1.0, \"package\": \"P\", \"version\": \"v1\" }", false)]
    [InlineData("{ \"format\": 1, \"package\": 5, \"version\": \"v1\" }", false)]
    [InlineData("{ \"format\": 1, \"package\": \"P\", \"version\": \"v1\" } x", false)]
    [InlineData("{ \"format\": 1, \"package\": \"P\", \"version\": \"v1\", }", false)]
    [InlineData("{ \"format\": 1, \"package\": \"P\", \"version\": \"v1\", \"bundles\": [ { \"name\": \"a.bundle\", \"size\": \"3\" } ] }", false)]
    [InlineData("[]", false)]
    public void ABody_IsAcceptedOrRefusedAsAMalformedManifest(string body, bool accepted)
    {
        Exception? e = Record.Exception(() => PackageManifest.FromJson(Encoding.UTF8.GetBytes(body)));

        if (accepted)
        {
            Assert.Null(e);
        }
        else
        {
            // IsType demands exactly this type, so a JsonException that escapes from the parser
            // fails the test.
            Assert.IsType<PackageFormatException>(e);
        }
    }

    public static TheoryData<string, string> Properties()
    {
        var data = new TheoryData<string, string>();
        foreach (Type t in new[] { typeof(PackageManifest), typeof(BundleEntry), typeof(AssetEntry) })
        {
            // Properties without a setter are left out, since a reader has nothing to assign
            // there.
            foreach (PropertyInfo p in t.GetProperties().Where(p => p.CanWrite))
            {
                data.Add(t.Name, p.Name);
            }
        }

        return data;
    }

    // A property added to the manifest and not taught to the reader that spares start-up the serializer fails here.
    [Theory]
    [MemberData(nameof(Properties))]
    public void EveryProperty_IsReadAsTheSerializerReadsIt(string owner, string property)
    {
        var options = new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, Converters = { new JsonStringEnumConverter() } };
        PackageManifest m = Sample();
        // Moves the format away from the value of a new manifest; otherwise the last assertion
        // would fail for this property.
        m.Format = 3;
        byte[] body = JsonSerializer.SerializeToUtf8Bytes(m, options);

        PackageManifest? plain = PlainManifest.TryRead(body);
        PackageManifest expected = JsonSerializer.Deserialize<PackageManifest>(body, options)!;

        Assert.NotNull(plain);
        object? Value(PackageManifest x) => owner switch
        {
            nameof(BundleEntry) => typeof(BundleEntry).GetProperty(property)!.GetValue(x.Bundles[0]),
            nameof(AssetEntry) => typeof(AssetEntry).GetProperty(property)!.GetValue(x.Assets[1]),
            _ => typeof(PackageManifest).GetProperty(property)!.GetValue(x),
        };
        // Compared as JSON text, because lists and entries need not have value equality.
        Assert.Equal(JsonSerializer.Serialize(Value(expected), options), JsonSerializer.Serialize(Value(plain), options));
        // A value equal to that of a new object proves nothing: if Sample left Size at 0, a reader
        // that ignored it would still match the serializer. This check forces Sample to fill each
        // property.
        object? fresh = owner switch
        {
            nameof(BundleEntry) => typeof(BundleEntry).GetProperty(property)!.GetValue(new BundleEntry()),
            nameof(AssetEntry) => typeof(AssetEntry).GetProperty(property)!.GetValue(new AssetEntry()),
            _ => typeof(PackageManifest).GetProperty(property)!.GetValue(new PackageManifest()),
        };
        Assert.NotEqual(JsonSerializer.Serialize(fresh, options), JsonSerializer.Serialize(Value(plain), options));
    }
}
