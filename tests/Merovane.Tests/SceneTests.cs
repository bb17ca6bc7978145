using System.Text.Json.Nodes;
using Merovane;
using TestSupport;

namespace Merovane.Tests;

public sealed class SceneTests
{
    public sealed class SceneMarker : ScriptComponent
    {
        public string Tag = "";
        /// <summary>
        /// Set by the destruction hook and still readable afterwards through a reference the test
        /// has kept.
        /// </summary>
        public bool DestroyedHookRan;

        protected override void OnDestroyed() => DestroyedHookRan = true;
    }

    /// <summary>Reads, in its creation step, the saved field of a component on a later entity of the same scene.</summary>
    public sealed class FieldReader : ScriptComponent
    {
        /// <summary>
        /// The two fallback texts tell failures apart: one means OnCreate did not run, the other
        /// that no marker existed yet. An empty string would mean the marker existed but its Tag
        /// was not set.
        /// </summary>
        public string SeenTag = "(not created)";

        public override void OnCreate() => SeenTag = EngineObject.FindObjectOfType<SceneMarker>()?.Tag ?? "(none found)";
    }

    /// <summary>
    /// Names each entity after its tag and saves the same tag in the marker's field. With no tags
    /// the scene has no entities.
    /// </summary>
    private static SceneAsset SceneOf(string name, params string[] tags) => new(name, tags.Select(t => new EntityTemplate
    {
        Name = t,
        Components = { new ComponentTemplate { Type = typeof(SceneMarker).FullName!, Fields = new JsonObject { ["Tag"] = t } } },
    }).ToList());

    /// <summary>
    /// Single throws when the tag is missing or appears twice, so a returned marker is the only one
    /// with that tag among the loaded scenes.
    /// </summary>
    private static SceneMarker Marker(string tag) =>
        Scenes.Loaded.SelectMany(s => s.Entities).Select(e => e.GetComponent<SceneMarker>()).Single(m => m != null && m.Tag == tag)!;

    [Fact]
    public void LoadingAlone_ReplacesEveryLoadedScene_ButKeepsObjectsMarkedToSurvive()
    {
        using var engine = EngineRig.Start();
        Scene a = Scenes.Load(SceneOf("A", "a1", "a2"));
        SceneMarker a1 = Marker("a1");
        SceneMarker a2 = Marker("a2");
        EngineObject.KeepAcrossScenes(a2);

        Scene b = Scenes.Load(SceneOf("B", "b1"), SceneLoadMode.Alone);

        Assert.Equal(new[] { b }, Scenes.Loaded);
        Assert.Equal(b, Scenes.Active);
        Assert.False(a.IsValid);
        Assert.True(a1 == null);
        Assert.True(a1!.DestroyedHookRan);
        Assert.True(a2 != null);
        Assert.NotEqual(b, a2.Entity.Scene);
        Assert.DoesNotContain(a2.Entity.Scene, Scenes.Loaded);
        Assert.Equal("B", b.Name);
    }

    [Fact]
    public void LoadingBeside_AddsAScene_LeavesTheActiveOne_AndUnloadRemovesOnlyThatScene()
    {
        using var engine = EngineRig.Start();
        Scene a = Scenes.Load(SceneOf("A", "a1"));
        Scene b = Scenes.Load(SceneOf("B", "b1"), SceneLoadMode.Beside);

        Assert.Equal(new[] { a, b }, Scenes.Loaded);
        Assert.Equal(a, Scenes.Active);
        Assert.Equal(b, Marker("b1").Entity.Scene);
        Assert.Equal(b, Scenes.FindByName("B"));
        SceneMarker b1 = Marker("b1");

        Assert.True(Scenes.Unload(b));

        Assert.True(b1 == null);
        Assert.False(b.IsValid);
        Assert.Equal(new[] { a }, Scenes.Loaded);
        Assert.True(Marker("a1") != null);
        Assert.False(Scenes.Unload(b));
    }

    [Fact]
    public void TheEmptySceneValue_NamesNoScene()
    {
        using var engine = EngineRig.Start();
        Scenes.Load(SceneOf("A", "a1"));
        Scene none = default;

        Assert.Equal(0, none.Handle);
        Assert.Null(none.Name);
        Assert.False(none.IsValid);
        Assert.Empty(none.Entities);
        Assert.DoesNotContain(none, Scenes.Loaded);
        Assert.False(Scenes.Unload(none));
        Assert.Equal(none, Scenes.FindByName("not loaded"));
    }

    [Theory]
    [InlineData(LocalPhysicsMode.None)]
    [InlineData(LocalPhysicsMode.Physics2D)]
    [InlineData(LocalPhysicsMode.Physics3D)]
    public void TheLocalPhysicsMode_StaysWithTheScene(LocalPhysicsMode mode)
    {
        using var engine = EngineRig.Start();
        Scenes.Load(SceneOf("A"));
        Scene b = Scenes.Load(SceneOf("B"), SceneLoadMode.Beside, mode);

        Assert.Equal(mode, Scenes.PhysicsModeOf(b));
    }

    [Fact]
    public void LoadingAScene_SetsEverySavedFieldBeforeAnyCreationStepRuns()
    {
        using var engine = EngineRig.Start();
        var scene = new SceneAsset("S", new List<EntityTemplate>
        {
            new() { Name = "reader", Components = { new ComponentTemplate { Type = nameof(FieldReader) } } },
            new() { Name = "marker", Components = { new ComponentTemplate { Type = typeof(SceneMarker).FullName!, Fields = new JsonObject { ["Tag"] = "saved" } } } },
        });

        Scenes.Load(scene);

        FieldReader reader = EngineObject.FindObjectOfType<FieldReader>()!;
        Assert.Equal("saved", reader.SeenTag);
    }

    [Fact]
    public void ASceneFile_RoundTripsThroughItsStoredForm()
    {
        using var engine = EngineRig.Start();
        byte[] stored = SceneAsset.Serialize("Stored", SceneOf("ignored", "x", "y").Entities);

        Scene s = Scenes.Load(SceneAsset.Parse("file name", stored));

        Assert.Equal("Stored", s.Name);
        Assert.Equal(new[] { "x", "y" }, s.Entities.Select(e => e.GetComponent<SceneMarker>()!.Tag));
    }
}
