/*
 * Feeds JSON text as UTF-8 bytes to Prefab.Parse and SceneAsset.Parse and checks the templates,
 * names and refusals that come out. The parsing tests look at the parsed tree itself. The field
 * tests go on to Instantiate under a running EngineRig and look at the Saved component, or at the
 * exception. The last theory takes its rows by reflection from the template classes and holds
 * Prefab.Parse against JsonSerializer, so the two readers must agree property by property.
 */
using System.Text;
using System.Text.Json;
using Merovane;
using TestSupport;

namespace Merovane.Tests;

/// <summary>The prefab and scene files as read from disk: which texts they accept and what they make of them.</summary>
public sealed class TemplateFileTests
{
    /// <summary>
    /// Count and Label start at values the test file does not contain, so a field that was never
    /// written shows up as -1 or "unset".
    /// </summary>
    public sealed class Saved : ScriptComponent
    {
        public int Count = -1;
        public long Big;
        public float Ratio;
        public double Exact;
        public bool Flag;
        public string Label = "unset";
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// For a nested class the runtime name joins the outer and inner names with a plus sign, and
    /// the JSON must carry exactly that form for the type to be found.
    /// </summary>
    private static string SavedType => typeof(Saved).FullName!;

    [Theory]
    [InlineData("""{ "name": "A", "active": false, "components": [] }""", "A", false, 0)]
    [InlineData("""{ "Name": "B", "COMPONENTS": [ { "Type": "X" } ], "extra": [1, 2] }""", "B", true, 1)]
    [InlineData("""{ "name": "old", "name": "new", "components": [ { "type": "X", "fields": null }, { "type": "Y", "fields": {} } ] }""", "new", true, 2)]
    [InlineData("""{ "components": [] }""", "Entity", true, 0)]
    public void APrefabFile_IsReadWithKeysInAnyCase_UnknownOnesSkipped_AndALaterOneWinning(string json, string name, bool active, int components)
    {
        // The asset name "file" does not become the root's name: the row without a name expects
        // "Entity", and a missing "active" counts as true.
        Prefab p = Prefab.Parse("file", Utf8(json));

        Assert.Equal(name, p.Root.Name);
        Assert.Equal(active, p.Root.Active);
        Assert.Equal(components, p.Root.Components.Count);
    }

    [Theory]
    [InlineData("""{ "name": 5 }""")]
    [InlineData("""{ "active": "yes" }""")]
    [InlineData("""{ "components": [ { "type": "X", "fields": [1] } ] }""")]
    [InlineData("""{ "components": [ 7 ] }""")]
    [InlineData("""{ "name": "A", } """)]
    [InlineData("""{ /* note */ "name": "A" }""")]
    [InlineData("""[ { "name": "A" } ]""")]
    [InlineData("\uFEFF{ \"name\": \"marked\" }")]
    public void APrefabFile_WithAValueOfTheWrongKindOrLooseSyntax_IsRefused(string json)
    {
        // The row starting with U+FEFF encodes to the bytes EF BB BF, so a byte order mark counts
        // as bad syntax here. ThrowsAny also accepts exceptions derived from JsonException.
        Assert.ThrowsAny<JsonException>(() => Prefab.Parse("file", Utf8(json)));
    }

    [Theory]
    [InlineData("""{ "name": "Stored", "entities": [ { "name": "a" }, { "name": "b", "active": false } ] }""", "Stored", "a,b")]
    [InlineData("""{ "entities": [ { "name": "a" } ] }""", "file name", "a")]
    [InlineData("""{ "name": "", "entities": null }""", "file name", "")]
    [InlineData("""{ "name": null }""", "file name", "")]
    public void ASceneFile_TakesItsNameFromTheFile_OrElseFromTheAsset(string json, string name, string entities)
    {
        SceneAsset s = SceneAsset.Parse("file name", Utf8(json));

        // A missing, null or empty name falls back to the asset name, unlike a prefab's root.
        Assert.Equal(name, s.Name);
        // Null or missing entities must give an empty list, not null, or Select would throw. The
        // joined text also checks the order.
        Assert.Equal(entities, string.Join(",", s.Entities.Select(e => e.Name)));
    }

    [Fact]
    public void SavedFields_FromAFile_ReachTheComponentWithTheirTypes()
    {
        using var engine = EngineRig.Start();
        string json = $$"""
            { "name": "e", "components": [ { "type": "{{SavedType}}",
              "fields": { "Count": 1387, "Big": 5000000000, "Ratio": 0.25, "Exact": 1e-3, "Flag": true, "Label": "标签" } } ] }
            """;

        Saved saved = Prefab.Parse("file", Utf8(json)).Instantiate().GetComponent<Saved>()!;

        // 5000000000 is beyond the int maximum of 2147483647, so it survives only if Big is read
        // as a long. 0.25 is exact in binary, so the float compares without tolerance.
        Assert.Equal((1387, 5000000000L, 0.25f, 1e-3, true, "标签"), (saved.Count, saved.Big, saved.Ratio, saved.Exact, saved.Flag, saved.Label));
    }

    [Theory]
    [InlineData("Count", "1387.5")]
    [InlineData("Count", "5000000000")]
    [InlineData("Count", "\"12\"")]
    [InlineData("Flag", "1")]
    [InlineData("Big", "true")]
    public void ASavedFieldOfTheWrongKind_FailsTheInstantiation(string field, string value)
    {
        using var engine = EngineRig.Start();
        string json = $$"""{ "components": [ { "type": "{{SavedType}}", "fields": { "{{field}}": {{value}} } } ] }""";

        // Values are not coerced: a fraction or a number too large for int fails, as do a quoted
        // number, 1 for a bool and true for a long.
        Assert.ThrowsAny<JsonException>(() => Prefab.Parse("file", Utf8(json)).Instantiate());
    }

    public static TheoryData<string, string> TemplateProperties()
    {
        var data = new TheoryData<string, string>();
        // Read-only properties are left out, since a reader could not set them.
        foreach (System.Reflection.PropertyInfo p in typeof(EntityTemplate).GetProperties().Where(p => p.CanWrite))
        {
            data.Add(nameof(EntityTemplate), p.Name);
        }

        foreach (System.Reflection.PropertyInfo p in typeof(ComponentTemplate).GetProperties().Where(p => p.CanWrite))
        {
            data.Add(nameof(ComponentTemplate), p.Name);
        }

        return data;
    }

    // A property added to the templates and not taught to the reader that spares start-up the serializer fails here.
    [Theory]
    [MemberData(nameof(TemplateProperties))]
    public void EveryTemplateProperty_IsReadAsTheSerializerReadsIt(string owner, string property)
    {
        // Each sample must differ from the property's default, or a reader that skipped the key
        // would go unnoticed. A new property lands in the last arm until it gets a sample.
        string sample = (owner, property) switch
        {
            (nameof(EntityTemplate), nameof(EntityTemplate.Name)) => "\"named\"",
            (nameof(EntityTemplate), nameof(EntityTemplate.Active)) => "false",
            (nameof(EntityTemplate), nameof(EntityTemplate.Components)) => """[ { "type": "T" } ]""",
            (nameof(ComponentTemplate), nameof(ComponentTemplate.Type)) => "\"Some.Type\"",
            (nameof(ComponentTemplate), nameof(ComponentTemplate.Fields)) => """{ "A": 1, "B": [true] }""",
            _ => throw new InvalidOperationException($"no sample for {owner}.{property}: teach the test and the template reader"),
        };
        // Lowers the first letter to match the serializer's camel case: "Fields" becomes "fields".
        string key = char.ToLowerInvariant(property[0]) + property[1..];
        string json = owner == nameof(EntityTemplate)
            ? $$"""{ "{{key}}": {{sample}} }"""
            : $$"""{ "components": [ { "{{key}}": {{sample}} } ] }""";
        var serializer = new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, PropertyNameCaseInsensitive = true };

        EntityTemplate read = Prefab.Parse("file", Utf8(json)).Root;
        EntityTemplate expected = JsonSerializer.Deserialize<EntityTemplate>(json, serializer)!;

        // Both trees are compared as JSON text, which covers nested components and field values
        // without needing equality on the template classes.
        Assert.Equal(JsonSerializer.Serialize(expected, serializer), JsonSerializer.Serialize(read, serializer));
        // For a component property this catches a key that neither reader picked up: both trees
        // would then equal an entity with one default component, and the comparison above would
        // still pass.
        Assert.NotEqual(JsonSerializer.Serialize(new EntityTemplate { Components = { new ComponentTemplate() } }, serializer), JsonSerializer.Serialize(read, serializer));
    }
}
