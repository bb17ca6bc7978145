/*
 * Checks how tasks behave on the engine's frame loop: Forget logs faults, NextFrame, Delay and
 * WaitUntil finish in a definite frame, and an IWaitable can be awaited. Each test starts an
 * EngineRig, creates its tasks and then runs frames by hand, so it can state in which frame
 * something may complete. The thread that runs the frames is the one the tests take as the main
 * thread.
 */
using Merovane;
using Pelnex;
using TestSupport;

namespace Pelnex.Tests;

public sealed class PelnexTaskTests
{
    /// <summary>
    /// Done exactly when the test says so, which lets it choose the frame in which an await
    /// resumes.
    /// </summary>
    private sealed class Gate : IWaitable
    {
        public bool IsDone { get; set; }
    }

    private static int ExceptionEntries(EngineRig engine, string text) =>
        engine.Captured.Entries.Count(e => e.Type == LogType.Exception && e.Message.Contains(text));

    /// <summary>
    /// Public because the public theory method takes it as a parameter.
    /// </summary>
    public enum FaultPoint
    {
        BeforeTheFirstAwait,
        AfterAFrame,
        OnAThreadPoolThread,
    }

    [Theory]
    [InlineData(FaultPoint.BeforeTheFirstAwait)]
    [InlineData(FaultPoint.AfterAFrame)]
    [InlineData(FaultPoint.OnAThreadPoolThread)]
    public void AForgottenTaskThatFaults_IsLoggedExactlyOnceAtExceptionLevel_OnTheMainThread(FaultPoint point)
    {
        using var engine = EngineRig.Start();
        int main = Environment.CurrentManagedThreadId;
        var subscriberThreads = new List<int>();
        // Records the thread of each exception message, so one list shows both how often and where
        // subscribers were called.
        App.LogMessageReceived += (m, s, t) =>
        {
            if (t == LogType.Exception)
            {
                subscriberThreads.Add(Environment.CurrentManagedThreadId);
            }
        };

        async Task Pipeline()
        {
            switch (point)
            {
                case FaultPoint.BeforeTheFirstAwait:
                    throw new InvalidOperationException("pipeline broke");
                case FaultPoint.AfterAFrame:
                    await PelnexTask.NextFrame();
                    throw new InvalidOperationException("pipeline broke");
                default:
                    await Task.Run(() => throw new InvalidOperationException("pipeline broke"));
                    break;
            }
        }

        Pipeline().Forget();
        // The thread pool case depends on real scheduling, hence the generous frame limit; it
        // stops as soon as the entry appears.
        engine.RunUntil(() => ExceptionEntries(engine, "pipeline broke") > 0, maxFrames: 100_000);
        Engine.RunFrames(5);
        // A faulted task nobody observed reports its exception when finalized. Forcing that here,
        // with frames before and after, would bring out a second log entry.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Engine.RunFrames(5);

        Assert.Equal(1, ExceptionEntries(engine, "pipeline broke"));
        Assert.Equal(new[] { main }, subscriberThreads);
        // The trace must name the async method that threw, so that a forgotten task can be traced
        // to its source.
        Assert.Contains(nameof(Pipeline), engine.Captured.Entries.Single(e => e.Type == LogType.Exception).StackTrace);
    }

    [Fact]
    public void AForgottenTaskThatSucceeds_LogsNothing()
    {
        using var engine = EngineRig.Start();
        async Task Fine() => await PelnexTask.NextFrame();

        Fine().Forget();
        Engine.RunFrames(3);

        Assert.Empty(engine.Captured.Entries);
    }

    [Fact]
    public void NextFrame_AwaitedInAFrameStep_ResumesInStepFiveOfTheNextFrame()
    {
        using var engine = EngineRig.Start();
        var order = new List<string>();
        // This step marks a point within each frame. "resumed in 2" must come before "operations
        // 2", which fixes the place in the frame as well as its number.
        Engine.AddFrameStep(FramePhase.Operations, () => order.Add($"operations {Time.FrameCount}"));
        var c = new Entity("e").AddComponent<Awaiter>();
        c.Order = order;

        Engine.RunFrames(3);

        Assert.Equal(new[] { "awaiting in 1", "operations 1", "resumed in 2", "operations 2", "operations 3" }, order);
    }

    private sealed class Awaiter : ScriptComponent
    {
        public List<string>? Order;

        /// <summary>
        /// Starts the await from inside the frame loop, in frame 1, before that frame's Operations
        /// step.
        /// </summary>
        protected override void OnFirstFrame() => Run().Forget();

        private async Task Run()
        {
            Order!.Add($"awaiting in {Time.FrameCount}");
            await PelnexTask.NextFrame();
            Order.Add($"resumed in {Time.FrameCount}");
        }
    }

    [Fact]
    public void Delay_FollowsTheEngineClock_NotTheWallClock()
    {
        using var engine = EngineRig.Start(o => o.FixedStep = 0);
        Task delay = PelnexTask.Delay(2f);

        // Fifty frames pass without the clock moving, so a delay that counted frames or a fixed
        // step would be exposed.
        Engine.RunFrames(50);
        Assert.False(delay.IsCompleted);

        engine.Clock!.Advance(1.5);
        Engine.RunFrames(2);
        Assert.False(delay.IsCompleted);

        // 1.5 + 0.5 is exactly 2, so the delay must end on reaching its length, not only after
        // passing it.
        engine.Clock.Advance(0.5);
        Engine.RunFrame();
        Assert.True(delay.IsCompletedSuccessfully);
    }

    [Fact]
    public void WaitUntil_CompletesInTheFirstFrameInWhichTheConditionHolds_AndFaultsWhenTheConditionThrows()
    {
        using var engine = EngineRig.Start();
        int value = 0;
        Task waiting = PelnexTask.WaitUntil(() => value == 3);
        // Throws only while value is 2 and is false otherwise, so the fault can be tied to a
        // single frame.
        Task failing = PelnexTask.WaitUntil(() => value == 2 ? throw new InvalidOperationException("bad test") : false);

        Engine.RunFrames(3);
        Assert.False(waiting.IsCompleted);
        value = 2;
        Engine.RunFrame();
        Assert.True(failing.IsFaulted);
        value = 3;
        Engine.RunFrame();
        Assert.True(waiting.IsCompletedSuccessfully);
        // A condition that already holds gives a finished task at once, with no frame run.
        Assert.True(PelnexTask.WaitUntil(() => true).IsCompletedSuccessfully);
    }

    [Fact]
    public async Task AnEngineWaitable_CanBeAwaited_AndResumesOnTheMainThread()
    {
        using var engine = EngineRig.Start();
        var gate = new Gate();
        int main = Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        long resumedIn = -1;
        async Task Run()
        {
            await gate;
            resumedOn = Environment.CurrentManagedThreadId;
            resumedIn = Time.FrameCount;
        }

        Task t = Run();
        Engine.RunFrames(4);
        Assert.False(t.IsCompleted);
        gate.IsDone = true;
        // The fifth frame, and the first with the gate open; the continuation has to run within
        // it, which is why resumedIn is 5.
        Engine.RunFrame();

        Assert.True(t.IsCompletedSuccessfully);
        // The task is already complete, so this does not wait; it would rethrow the exception had
        // Run faulted.
        await t;
        Assert.Equal(main, resumedOn);
        Assert.Equal(5, resumedIn);
    }
}
