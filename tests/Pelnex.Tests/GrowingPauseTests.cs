/*
 * Checks GrowingPause as a bare number sequence through Next, and as a real wait through
 * WaitAsync. The sequence tests need no engine. The waiting tests run EngineRig frames and move
 * its manual clock by hand, starting waits both from the test's thread and from the thread pool.
 */
using Merovane;
using Pelnex;
using TestSupport;

namespace Pelnex.Tests;

public sealed class GrowingPauseTests
{
    /// <summary>
    /// Each row gives the number of immediate failures, the first pause, the longest pause and the
    /// expected answers. In the last row 0.5 doubles to 1 and 2, and the next step, 4, is held at
    /// 3.
    /// </summary>
    public static TheoryData<int, float, float, float[]> Schedules => new()
    {
        // After three failures at once: 1, 2, 4 ... seconds, held at the longest.
        { 3, 1f, 30f, new[] { 0f, 0f, 0f, 1f, 2f, 4f, 8f, 16f, 30f, 30f, 30f } },
        // Every retry paused, doubling up to the longest.
        { 0, 1f, 4f, new[] { 1f, 2f, 4f, 4f } },
        // A steady pace.
        { 0, 1f, 1f, new[] { 1f, 1f, 1f } },
        { 1, 0.5f, 3f, new[] { 0f, 0.5f, 1f, 2f, 3f, 3f } },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Next_AnswersNoPauseForTheImmediateFailures_ThenDoublesUpToTheLongest(int immediate, float first, float longest, float[] expected)
    {
        var pause = new GrowingPause(immediate, first, longest);

        // ToArray forces the calls, one Next for each expected value and in order, since each
        // answer depends on the failures before it.
        float[] pauses = expected.Select(_ => pause.Next()).ToArray();

        Assert.Equal(expected, pauses);
        // Failures also counts those answered with no pause.
        Assert.Equal(expected.Length, pause.Failures);
    }

    [Fact]
    public void Next_StaysAtTheLongest_AfterAnyNumberOfFailures()
    {
        var pause = new GrowingPause(3, 1f, 30f);
        // Unbounded doubling would overflow a float after about 128 steps, so this shows that the
        // limit still holds far beyond that.
        for (int i = 0; i < 10_000; i++)
        {
            pause.Next();
        }

        Assert.Equal(30f, pause.Next());
    }

    [Theory]
    [InlineData(-1, 1f, 1f)]
    [InlineData(0, 0f, 1f)]
    [InlineData(0, 2f, 1f)]
    public void Constructor_RefusesAScheduleThatCannotPause(int immediate, float first, float longest)
    {
        // The rows are a negative count, a first pause of zero, and a first pause longer than the
        // longest.
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => new GrowingPause(immediate, first, longest));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WaitAsync_EndsWhenTheEnginesClockHasMovedByThePause_NotBefore(bool fromThreadPool)
    {
        using var engine = EngineRig.Start(o => o.FixedStep = 0);
        ManualClock clock = engine.Clock!;
        var pause = new GrowingPause(1, 2f, 8f);

        // A wait started on the thread pool is posted to the main thread; the test goes on once it has been started.
        Task Wait()
        {
            if (!fromThreadPool)
            {
                return pause.WaitAsync();
            }

            // The wait itself, not a task around it, so that its end is seen in the frame it happens.
            Task? wait = null;
            // The event is set after wait has been assigned, so the test thread never returns a
            // task that is still null.
            using var started = new ManualResetEventSlim();
            _ = Task.Run(() =>
            {
                wait = pause.WaitAsync();
                started.Set();
            });
            Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
            return wait!;
        }

        // The schedule has one immediate failure, so this wait uses it up and the next one gets
        // the 2 second pause.
        Task atOnce = Wait();
        engine.RunUntil(() => atOnce.IsCompleted, maxFrames: 100_000, because: "the first failure is retried at once");

        Task paused = Wait();
        engine.RunFrames(50);
        // 1.9 seconds must not be enough; the later 0.2 brings the total to 2.1.
        clock.Advance(1.9);
        engine.RunFrames(50);
        Assert.False(paused.IsCompleted);

        clock.Advance(0.2);
        engine.RunUntil(() => paused.IsCompleted, maxFrames: 5);
        Assert.True(paused.IsCompletedSuccessfully);
    }

    [Fact]
    public void WaitAsync_FromTheThreadPool_EndsEarlyWhenCancelled()
    {
        using var engine = EngineRig.Start(o => o.FixedStep = 0);
        var pause = new GrowingPause(0, 5f, 5f);
        using var cancel = new CancellationTokenSource();

        // Task.Run unwraps the inner task, so paused ends as cancelled when the wait does. The
        // test leaves the clock alone, so the pause of 5 seconds does not run out first.
        Task paused = Task.Run(() => pause.WaitAsync(cancel.Token));
        engine.RunFrames(20);
        cancel.Cancel();
        engine.RunUntil(() => paused.IsCompleted, maxFrames: 100_000);

        Assert.True(paused.IsCanceled);
    }
}
