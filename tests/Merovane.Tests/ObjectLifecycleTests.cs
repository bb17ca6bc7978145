using Merovane;
using TestSupport;

namespace Merovane.Tests;

public sealed class ObjectLifecycleTests
{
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
        using var engine = TestEngine.Start();
        var probe = new Entity("a").AddComponent<Probe>();
        Assert.Equal(new[] { "create" }, probe.Steps);

        Engine.RunFrames(2);
        Assert.Equal(new[] { "create", "first", "frame", "frame" }, probe.Steps);
    }

    [Fact]
    public void Destroy_IsCarriedOutAtEndOfFrame_AndDestroyedObjectsEqualNull()
    {
        using var engine = TestEngine.Start();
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
}
