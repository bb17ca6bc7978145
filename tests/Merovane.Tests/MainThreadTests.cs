/*
 * Checks where and when work that is queued or awaited gets to run on the engine's main thread.
 * Continuations and posted actions wait in a queue that a frame empties after the components'
 * frame steps and before the Operations phase. Tests therefore queue work, often from a worker
 * thread, run a frame, and compare thread ids or the recorded order. The thread that starts the
 * engine counts as the main thread, and its previous synchronization context returns when the
 * engine stops.
 */
using Merovane;
using TestSupport;

namespace Merovane.Tests;

public sealed class MainThreadTests
{
    private sealed class StepRecorder : ScriptComponent
    {
        /// <summary>
        /// Stays null until RecordPhases assigns it after the component has been added; OnFrame
        /// records nothing while it is unset.
        /// </summary>
        public List<string>? Order;

        protected override void OnFrame() => Order?.Add($"frame step {Time.FrameCount}");
    }

    /// <summary>
    /// Puts a marker on either side of the queue: the component's OnFrame before it and an
    /// Operations step after it. Tests add their own entries to the returned list, so its order
    /// shows where in the frame they ran.
    /// </summary>
    private static List<string> RecordPhases()
    {
        var order = new List<string>();
        new Entity("recorder").AddComponent<StepRecorder>().Order = order;
        Engine.AddFrameStep(FramePhase.Operations, () => order.Add($"operations {Time.FrameCount}"));
        return order;
    }

    [Fact]
    public void AwaitingATaskCompletedOnAnotherThread_ResumesOnTheMainThreadBetweenFrameStepsAndOperations()
    {
        using var engine = EngineRig.Start();
        List<string> order = RecordPhases();
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        var tcs = new TaskCompletionSource<int>();

        async Task AwaitIt()
        {
            // The await starts on the main thread and captures its synchronization context, which
            // brings the rest of the method back there although a worker completes the task.
            int value = await tcs.Task;
            resumedOn = Environment.CurrentManagedThreadId;
            order.Add($"continuation {Time.FrameCount} got {value}");
        }

        Task running = AwaitIt();
        var worker = new Thread(() => tcs.SetResult(42));
        worker.Start();
        worker.Join();
        // The worker has finished, so the result is set, yet the continuation is only queued and
        // needs a frame to run.
        Assert.False(running.IsCompleted);

        Engine.RunFrame();

        Assert.True(running.IsCompletedSuccessfully);
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(new[] { "frame step 1", "continuation 1 got 42", "operations 1" }, order);
    }

    [Fact]
    public async Task EveryContinuationOfAChainOfThreadPoolAwaits_RunsOnTheMainThread()
    {
        using var engine = EngineRig.Start();
        int mainThread = Environment.CurrentManagedThreadId;
        var seenOn = new List<int>();

        async Task<int> Chain()
        {
            int total = 0;
            for (int i = 0; i < 5; i++)
            {
                // Adds 0 + 2 + 4 + 6 + 8 = 20. The lambda shares the loop variable, but i does not
                // change until the await has finished, so each task reads its own value.
                total += await Task.Run(() => i * 2);
                seenOn.Add(Environment.CurrentManagedThreadId);
            }

            return total;
        }

        Task<int> chain = Chain();
        // The chain moves on only while frames run, so blocking this thread on the task would
        // never end. The frame limit keeps a broken chain from looping for ever.
        engine.RunUntil(() => chain.IsCompleted, maxFrames: 100_000);

        Assert.True(chain.IsCompletedSuccessfully);
        Assert.Equal(20, await chain);
        Assert.Equal(Enumerable.Repeat(mainThread, 5), seenOn);
    }

    [Fact]
    public void AnAwaitOfACompletedTask_ContinuesInlineWithoutWaitingForAFrame()
    {
        using var engine = EngineRig.Start();
        var steps = new List<string>();

        async Task Run()
        {
            steps.Add("before");
            await Task.CompletedTask;
            await Task.FromResult(1);
            steps.Add("after");
        }

        Task t = Run();
        // No frame has been run, so completion here proves that awaiting a finished task does not
        // go through the queue.
        Assert.True(t.IsCompletedSuccessfully);
        Assert.Equal(new[] { "before", "after" }, steps);
    }

    [Fact]
    public void PostFromAnotherThread_RunsInStepFiveOnTheMainThread()
    {
        using var engine = EngineRig.Start();
        List<string> order = RecordPhases();
        int ranOn = -1;
        // The worker only queues the action; the id recorded inside it is that of the thread which
        // later empties the queue.
        var worker = new Thread(() => MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            order.Add($"posted {Time.FrameCount}");
        }));
        worker.Start();
        worker.Join();

        Engine.RunFrame();

        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        Assert.Equal(new[] { "frame step 1", "posted 1", "operations 1" }, order);
    }

    [Fact]
    public void PostNextFrame_FromAFrameStep_NeverRunsInTheSameFrame()
    {
        using var engine = EngineRig.Start();
        var ranIn = new List<long>();
        var poster = new Entity("poster").AddComponent<Poster>();
        // Has to be set before the first frame, because OnFirstFrame posts an action that uses the
        // list without a null check.
        poster.Posted = ranIn;

        Engine.RunFrame();
        // The action was posted during frame 1, ahead of the point where that frame empties its
        // queue, and still had to wait. It runs in frame 2.
        Assert.Empty(ranIn);
        Engine.RunFrame();
        Assert.Equal(new long[] { 2 }, ranIn);
    }

    private sealed class Poster : ScriptComponent
    {
        public List<long>? Posted;

        protected override void OnFirstFrame() => MainThread.PostNextFrame(() => Posted!.Add(Time.FrameCount));
    }

    [Fact]
    public void AFailingQueuedItem_IsLogged_AndTheRestOfTheQueueStillRuns()
    {
        using var engine = EngineRig.Start();
        bool secondRan = false;
        // Both actions are queued before the frame, the failing one first, so the second can run
        // only if the exception is caught for each item separately.
        MainThread.Post(() => throw new InvalidOperationException("queued failure"));
        MainThread.Post(() => secondRan = true);

        Engine.RunFrame();

        Assert.True(secondRan);
        Assert.Contains(engine.MessagesAt(LogType.Exception), m => m.Contains("queued failure"));
    }

    [Fact]
    public void StoppingTheEngine_GivesTheThreadItsFormerSynchronizationContextBack()
    {
        // May be null; Assert.Same then requires that it is null again after the engine has
        // stopped.
        SynchronizationContext? before = SynchronizationContext.Current;
        using (EngineRig.Start())
        {
            Assert.Same(MainThread.Context, SynchronizationContext.Current);
        }

        Assert.Same(before, SynchronizationContext.Current);
    }
}
