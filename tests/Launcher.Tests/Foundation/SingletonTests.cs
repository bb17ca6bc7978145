using System.Text.Json.Nodes;
using Launcher.Foundation;
using Merovane;
using TestSupport;

namespace Launcher.Tests.Foundation;

public sealed class SingletonTests
{
    public sealed class SharedService : TarvoSingleton<SharedService>
    {
    }

    /// <summary>
    /// Counts how often the code after base.OnCreate runs, which shows whether a rejected duplicate
    /// still completes its own creation step.
    /// </summary>
    public sealed class Lone : TarvoSingleton<Lone>
    {
        public int OwnBodyRuns;

        public override void OnCreate()
        {
            base.OnCreate();
            OwnBodyRuns++;
        }
    }

    /// <summary>
    /// An unrelated component placed beside a duplicate, used to show that the whole entity goes
    /// and not just the singleton component.
    /// </summary>
    public sealed class Passenger : ScriptComponent
    {
        public bool DestroyedHookRan;

        protected override void OnDestroyed() => DestroyedHookRan = true;
    }

    [Fact]
    public void ReadingInstanceWithNoComponent_CreatesOneObjectNamedAfterTheClass_WithHideFlags52_ThatSurvivesSceneLoads()
    {
        using var engine = EngineRig.Start();
        Scenes.Load(new SceneAsset("first", new List<EntityTemplate>()));
        int entitiesBefore = Scenes.Active.Entities.Count;

        SharedService service = SharedService.Instance;

        Assert.Equal("SharedService", service.Entity.Name);
        Assert.Equal(52, (int)service.Entity.HideFlags);
        Assert.Equal(entitiesBefore, Scenes.Active.Entities.Count);
        Assert.Same(service, SharedService.Instance);

        Scenes.Load(new SceneAsset("second", new List<EntityTemplate>()), SceneLoadMode.Alone);
        Engine.RunFrames(2);

        Assert.True(service != null);
        Assert.Same(service, SharedService.Instance);
        Assert.Same(service, EngineObject.FindObjectOfType<SharedService>());
    }

    [Fact]
    public void AfterTheRegisteredObjectIsDestroyed_InstanceSearchesAgain_AndCreatesANewObject()
    {
        using var engine = EngineRig.Start();
        SharedService first = SharedService.Instance;
        EngineObject.Destroy(first.Entity);
        Engine.RunFrame();
        Assert.True(first == null);

        SharedService second = SharedService.Instance;

        Assert.True(second != null);
        Assert.NotSame(first, second);
        Assert.Equal("SharedService", second.Entity.Name);
        Assert.Equal(52, (int)second.Entity.HideFlags);
    }

    [Fact]
    public void AfterTheRegisteredObjectIsDestroyed_InstanceFindsALiveComponentBeforeCreatingOne()
    {
        using var engine = EngineRig.Start();
        SharedService first = SharedService.Instance;
        EngineObject.Destroy(first.Entity);
        Engine.RunFrame();
        var holder = new Entity("holder");
        holder.SetActive(false);
        SharedService waiting = holder.AddComponent<SharedService>();
        holder.SetActive(true);
        // Its creation step found no live registration, so it registered itself.
        Assert.Same(waiting, SharedService.Instance);
        Assert.Equal("holder", waiting.Entity.Name);
    }

    [Fact]
    public void TwoComponentsOnTwoObjects_TheFirstCreatedIsRegistered_TheSecondObjectIsDestroyedWhole_AndItsOwnBodyStillRuns()
    {
        using var engine = EngineRig.Start();
        var a = new Entity("a");
        Lone first = a.AddComponent<Lone>();
        var b = new Entity("b");
        Passenger passenger = b.AddComponent<Passenger>();
        Lone second = b.AddComponent<Lone>();

        Assert.Equal(1, first.OwnBodyRuns);
        Assert.Equal(1, second.OwnBodyRuns);
        // The destruction is only requested: until the end of the frame the second object is still live.
        Assert.True(b != null);
        Assert.Same(first, Lone.Instance);

        Engine.RunFrame();

        Assert.True(b == null);
        Assert.True(second == null);
        Assert.True(passenger == null);
        Assert.True(passenger!.DestroyedHookRan);
        Assert.True(a != null);
        Assert.Same(first, Lone.Instance);
    }

    [Fact]
    public void EveryComponent_IsMarkedToSurviveSceneLoads_AlsoOneWhoseObjectIsThenDestroyed()
    {
        using var engine = EngineRig.Start();
        Scene scene = Scenes.Load(new SceneAsset("level", new List<EntityTemplate>
        {
            new() { Name = "one", Components = { new ComponentTemplate { Type = typeof(Lone).FullName! } } },
            new() { Name = "two", Components = { new ComponentTemplate { Type = typeof(Lone).FullName! } } },
        }));

        Assert.Empty(scene.Entities);
        Entity one = Entity.Find("one")!;
        Entity two = Entity.Find("two")!;
        Assert.NotEqual(scene, one.Scene);
        Assert.NotEqual(scene, two.Scene);
        Engine.RunFrame();
        Assert.True(one != null);
        Assert.True(two == null);
    }

    /// <summary>Its creation step reads the Instance of <see cref="Found"/>, whose component a later entity of the scene carries.</summary>
    public sealed class EarlyReader : ScriptComponent
    {
        public Found? SeenInCreate;

        public override void OnCreate() => SeenInCreate = Found.Instance;
    }

    public sealed class Found : TarvoSingleton<Found>
    {
        public int OwnBodyRuns;

        public override void OnCreate()
        {
            base.OnCreate();
            OwnBodyRuns++;
        }
    }

    [Fact]
    public void AComponentFoundBeforeItsOwnCreationStep_CountsAsALaterInstance_AndTheNextReadSearchesAgain()
    {
        using var engine = EngineRig.Start();
        Scenes.Load(new SceneAsset("boot", new List<EntityTemplate>
        {
            new() { Name = "reader", Components = { new ComponentTemplate { Type = typeof(EarlyReader).FullName! } } },
            new() { Name = "holder", Components = { new ComponentTemplate { Type = typeof(Found).FullName! } } },
        }));

        EarlyReader reader = EngineObject.FindObjectOfType<EarlyReader>()!;
        Found found = reader.SeenInCreate!;
        Entity holder = found.Entity;
        Assert.Equal("holder", holder.Name);
        Assert.Equal(1, found.OwnBodyRuns);
        Assert.True(holder != null);

        Engine.RunFrame();

        Assert.True(holder == null);
        Assert.True(found == null);
        Found next = Found.Instance;
        Assert.True(next != null);
        Assert.NotSame(found, next);
        Assert.Equal("Found", next.Entity.Name);
        Assert.Equal(52, (int)next.Entity.HideFlags);
    }

    public sealed class Counted : Singleton<Counted>
    {
        /// <summary>
        /// Raised with Interlocked, so that the count would be right even if several threads did
        /// construct at the same time.
        /// </summary>
        public static int Constructed;

        public Counted()
        {
            Interlocked.Increment(ref Constructed);
            // Widens the window in which a second thread could slip past an unlocked test.
            Thread.SpinWait(200_000);
        }
    }

    [Fact]
    public void SingletonInstance_ReadManyTimesFromManyThreads_IsOneObject_ConstructedOnce()
    {
        // Holds the eight threads until all have arrived, so their first reads of Instance come as
        // close together as possible.
        using var start = new Barrier(8);
        var seen = new Counted[8];
        Thread[] threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            // Each thread writes its own slot, because i is a parameter of the lambda and not a
            // shared loop variable.
            seen[i] = Counted.Instance;
        })).ToArray();
        foreach (Thread t in threads)
        {
            t.Start();
        }

        // Waiting for the threads to end guarantees that their slots are filled and visible before
        // they are compared.
        foreach (Thread t in threads)
        {
            t.Join();
        }

        Assert.Equal(1, Counted.Constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Same(seen[0], Counted.Instance);
        Assert.Equal(1, Counted.Constructed);
    }

    /// <summary>
    /// Throws on the first construction and succeeds from the second on, with Attempts counting
    /// both kinds.
    /// </summary>
    public sealed class FailsOnce : Singleton<FailsOnce>
    {
        public static int Attempts;

        public FailsOnce()
        {
            if (++Attempts == 1)
            {
                throw new InvalidOperationException("first construction fails");
            }
        }
    }

    [Fact]
    public void SingletonInstance_WhoseConstructorThrows_StaysEmpty_AndTheNextReadTriesAgain()
    {
        // The constructor's own exception type must arrive here, not one wrapped in another
        // exception.
        Assert.Throws<InvalidOperationException>(() => FailsOnce.Instance);

        FailsOnce made = FailsOnce.Instance;

        // One failed attempt plus one successful one; the further reads must not construct again.
        Assert.Equal(2, FailsOnce.Attempts);
        Assert.Same(made, FailsOnce.Instance);
        FailsOnce? fromOtherThread = null;
        // The check needs another thread, since a .NET lock can be entered again by the thread
        // that holds it and a lock left held would go unnoticed here. The limited wait turns such
        // a hang into a failed test.
        var other = new Thread(() => fromOtherThread = FailsOnce.Instance);
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(30)), "the lock was not released");
        Assert.Same(made, fromOtherThread);
    }
}
