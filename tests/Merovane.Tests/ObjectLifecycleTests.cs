using Merovane;
using TestSupport;

namespace Merovane.Tests;

public sealed class ObjectLifecycleTests
{
    /// <summary>
    /// Records each step in the order in which it is called. The list outlives the component's
    /// destruction, so it can still be read afterwards.
    /// </summary>
    private sealed class Probe : ScriptComponent
    {
        public readonly List<string> Steps = new();

        public override void OnCreate() => Steps.Add("create");

        protected override void OnFirstFrame() => Steps.Add("first");

        protected override void OnFrame() => Steps.Add("frame");

        protected override void OnDestroyed() => Steps.Add("destroyed");
    }

    [Fact]
    public void AddingToActiveEntity_RunsCreationBeforeReturning_ThenFirstFrameOnce()
    {
        using var engine = EngineRig.Start();
        var probe = new Entity("a").AddComponent<Probe>();
        Assert.Equal(new[] { "create" }, probe.Steps);

        Engine.RunFrames(2);
        Assert.Equal(new[] { "create", "first", "frame", "frame" }, probe.Steps);
    }

    [Fact]
    public void Destroy_IsCarriedOutAtEndOfFrame_AndDestroyedObjectsEqualNull()
    {
        using var engine = EngineRig.Start();
        var entity = new Entity("a");
        var probe = entity.AddComponent<Probe>();
        Engine.RunFrame();

        EngineObject.Destroy(entity);
        Assert.True(probe != null);
        Assert.False(entity.IsDestroyed);

        Engine.RunFrame();
        Assert.True(probe == null);
        Assert.True(entity == null);
        Assert.False(entity);
        Assert.Equal("destroyed", probe!.Steps[^1]);
        int count = probe!.Steps.Count;
        Engine.RunFrame();
        Assert.Equal(count, probe.Steps.Count);
    }

    private sealed class Other : ScriptComponent
    {
        public int Frames;

        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void DestroyingAnEntity_DestroysEveryComponentOnIt_AndNoneRunsAgain()
    {
        using var engine = EngineRig.Start();
        var entity = new Entity("a");
        var probe = entity.AddComponent<Probe>();
        var other = entity.AddComponent<Other>();
        Engine.RunFrame();

        EngineObject.Destroy(entity);
        Engine.RunFrames(3);

        Assert.True(probe == null);
        Assert.True(other == null);
        Assert.Equal(2, other!.Frames);
        Assert.Null(EngineObject.FindObjectOfType<Other>());
    }

    [Fact]
    public void DestroyingOneComponent_LeavesTheEntityAndItsOtherComponents()
    {
        using var engine = EngineRig.Start();
        var entity = new Entity("a");
        var probe = entity.AddComponent<Probe>();
        var other = entity.AddComponent<Other>();

        EngineObject.Destroy(probe);
        Engine.RunFrames(2);

        Assert.True(probe == null);
        Assert.True(entity != null);
        Assert.Null(entity.GetComponent<Probe>());
        Assert.Same(other, entity.GetComponent<Other>());
        Assert.Equal(2, other.Frames);
    }

    [Fact]
    public void ACreationStepOnAnInactiveEntity_WaitsUntilItIsActivated()
    {
        using var engine = EngineRig.Start();
        var entity = new Entity("a");
        entity.SetActive(false);
        var probe = entity.AddComponent<Probe>();
        Engine.RunFrames(2);
        Assert.Empty(probe.Steps);
        Assert.Null(EngineObject.FindObjectOfType<Probe>());

        entity.SetActive(true);
        Assert.Equal(new[] { "create" }, probe.Steps);
        Engine.RunFrame();
        Assert.Equal(new[] { "create", "first", "frame" }, probe.Steps);
        Assert.Same(probe, EngineObject.FindObjectOfType<Probe>());
    }

    [Fact]
    public void AComponentAddedDuringAFrameStep_GetsItsFirstFrameInTheNextFrame()
    {
        using var engine = EngineRig.Start();
        var adder = new Entity("a").AddComponent<Adder>();
        Engine.RunFrame();
        Assert.Equal(new[] { "create" }, adder.Added!.Steps);
        Engine.RunFrame();
        Assert.Equal(new[] { "create", "first", "frame" }, adder.Added!.Steps);
    }

    private sealed class Adder : ScriptComponent
    {
        public Probe? Added;

        /// <summary>
        /// Adds the probe only once; without the check each frame would attach another and Added
        /// would point to the newest.
        /// </summary>
        protected override void OnFrame() => Added ??= AddComponent<Probe>();
    }

    [Fact]
    public void HideFlagsAndNames_AreKeptAsSet()
    {
        using var engine = EngineRig.Start();
        var entity = new Entity { HideFlags = HideFlags.NotSavedInEditor | HideFlags.NotSavedInBuild | HideFlags.KeptFromUnusedSweep, Name = "ResMgr" };

        Assert.Equal(52, (int)entity.HideFlags);
        Assert.Equal("ResMgr", entity.Name);
    }
}
