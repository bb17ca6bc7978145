/*
 * Exercises iterators that a component starts with StartIterator: when their steps run, what a
 * yielded value makes them wait for, and how they end. Each test starts an engine through
 * EngineRig.Start, creates a host, and then advances frames by hand, so no step runs between those
 * calls. The routines are local functions that write to captured lists and flags, which the
 * asserts read back. Frame numbers count from zero in each new engine, which is why the expected
 * values are small fixed numbers.
 */
using System.Collections;
using Merovane;
using TestSupport;

namespace Merovane.Tests;

public sealed class IteratorTests
{
    /// <summary>
    /// Needs no members of its own, since starting and stopping iterators are inherited from
    /// ScriptComponent.
    /// </summary>
    private sealed class Host : ScriptComponent
    {
    }

    /// <summary>
    /// A waitable that finishes only when the test sets IsDone, so a routine can stay parked for as
    /// many frames as a test wants to run.
    /// </summary>
    private sealed class Gate : IWaitable
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// Every call makes a new entity with its own host, so a test that starts and stops iterators
    /// on one owner has to keep the returned reference.
    /// </summary>
    private static Host NewHost() => new Entity("host").AddComponent<Host>();

    [Fact]
    public void Start_RunsFirstStepBeforeReturning_AndYieldNullWaitsExactlyOneFrame()
    {
        using var engine = EngineRig.Start();
        var frames = new List<long>();
        IEnumerator Routine()
        {
            frames.Add(Time.FrameCount);
            yield return null;
            frames.Add(Time.FrameCount);
            yield return null;
            frames.Add(Time.FrameCount);
        }

        // Moves the count to 2 first, so that the recorded numbers show the frame of the start and
        // not merely a zero.
        Engine.RunFrames(2);
        IteratorHandle handle = NewHost().StartIterator(Routine());

        // No frame has run since StartIterator, so this entry can only come from a step made
        // inside that call.
        Assert.Equal(new long[] { 2 }, frames);
        Engine.RunFrame();
        Assert.Equal(new long[] { 2, 3 }, frames);
        // Two of the three steps are done; the code after the last yield is still to come, so the
        // handle must not report an end yet.
        Assert.False(handle.IsDone);
        // The step of frame 4 also runs off the end of the routine, and the handle is done in that
        // same frame without needing another one.
        Engine.RunFrame();
        Assert.Equal(new long[] { 2, 3, 4 }, frames);
        Assert.True(handle.IsDone);
        Assert.False(handle.Faulted);
    }

    [Fact]
    public void YieldingAWaitable_ResumesInTheFirstFrameAfterItHasFinished()
    {
        using var engine = EngineRig.Start();
        var gate = new Gate();
        // No frame has a negative number, so -1 stands for a routine that has not resumed.
        long resumedIn = -1;
        IEnumerator Routine()
        {
            yield return gate;
            resumedIn = Time.FrameCount;
        }

        NewHost().StartIterator(Routine());
        Engine.RunFrames(5);
        Assert.Equal(-1, resumedIn);

        // Opening the gate resumes nothing by itself; the routine is moved on by the next frame.
        gate.IsDone = true;
        Engine.RunFrame();
        // The count still holds the number of the frame just run, here 5 + 1 = 6, so a resume
        // delayed by one frame would leave -1 and fail.
        Assert.Equal(Time.FrameCount, resumedIn);
    }

    [Fact]
    public void YieldingAnotherIterator_RunsItToItsEndFirst()
    {
        using var engine = EngineRig.Start();
        var order = new List<string>();
        IEnumerator Inner()
        {
            order.Add("inner 1");
            yield return null;
            order.Add("inner 2");
        }

        IEnumerator Outer()
        {
            order.Add("outer 1");
            // Yields the bare enumerator without starting it, so the inner routine runs as a
            // nested level of this iterator and has no handle of its own.
            yield return Inner();
            order.Add("outer 2");
        }

        NewHost().StartIterator(Outer());
        // Both entries exist before any frame: the start runs the outer routine up to its yield
        // and goes straight on into the first inner step.
        Assert.Equal(new[] { "outer 1", "inner 1" }, order);
        Engine.RunFrame();
        // The inner routine ends and the outer one continues within a single frame, so returning
        // from a nested level costs no extra frame.
        Assert.Equal(new[] { "outer 1", "inner 1", "inner 2", "outer 2" }, order);
    }

    [Fact]
    public void YieldingAStartedIterator_WaitsForItsHandle()
    {
        using var engine = EngineRig.Start();
        var gate = new Gate();
        bool outerDone = false;
        Host host = NewHost();
        IEnumerator Inner()
        {
            yield return gate;
        }

        IEnumerator Outer()
        {
            // The inner routine is started as an iterator in its own right, and what is yielded is
            // its handle; the outer one is held until that handle is done.
            yield return host.StartIterator(Inner());
            outerDone = true;
        }

        host.StartIterator(Outer());
        Engine.RunFrames(3);
        Assert.False(outerDone);
        gate.IsDone = true;
        // Two frames are allowed here, so the test does not settle whether the outer routine
        // resumes in the frame in which the inner one ends or in the one after.
        Engine.RunFrames(2);
        Assert.True(outerDone);
    }

    [Fact]
    public void YieldingATask_ResumesOnceTheTaskHasCompleted()
    {
        using var engine = EngineRig.Start();
        var tcs = new TaskCompletionSource();
        bool resumed = false;
        IEnumerator Routine()
        {
            yield return tcs.Task;
            resumed = true;
        }

        NewHost().StartIterator(Routine());
        Engine.RunFrames(3);
        Assert.False(resumed);
        // Completes the task between frames; the routine is then expected to go on in the very
        // next frame.
        tcs.SetResult();
        Engine.RunFrame();
        Assert.True(resumed);
    }

    [Fact]
    public void AFailingStep_EndsTheIterator_RunsItsFinally_AndIsLoggedOnceAtExceptionLevel()
    {
        using var engine = EngineRig.Start();
        int steps = 0;
        bool finallyRan = false;
        IEnumerator Routine()
        {
            try
            {
                steps++;
                yield return null;
                steps++;
                throw new InvalidOperationException("step two failed");
            }
            finally
            {
                finallyRan = true;
            }
        }

        IteratorHandle handle = NewHost().StartIterator(Routine());
        // The failure falls in the first of these frames. The other three would expose a routine
        // that is stepped again or an error that is logged repeatedly.
        Engine.RunFrames(4);

        // One step ran during the start and one in the first frame, just before the throw.
        Assert.Equal(2, steps);
        Assert.True(finallyRan);
        // A failed iterator counts as done as well as faulted, so code waiting on IsDone alone
        // does not hang after an error.
        Assert.True(handle.IsDone);
        Assert.True(handle.Faulted);
        var exceptions = engine.Captured.Entries.Where(e => e.Type == LogType.Exception).ToList();
        Assert.Single(exceptions);
        Assert.Contains("step two failed", exceptions[0].Message);
    }

    [Fact]
    public void AFailureInTheFirstStep_IsLoggedAndStartStillReturns()
    {
        using var engine = EngineRig.Start();
        IEnumerator Routine()
        {
            // The body of an iterator method does not run until its first MoveNext, so this throws
            // inside StartIterator and not in the call to Routine.
            throw new ArgumentException("at once");
#pragma warning disable CS0162 // the iterator needs a yield to be one
            yield break;
#pragma warning restore CS0162
        }

        IteratorHandle handle = NewHost().StartIterator(Routine());
        // The handle is already faulted without a frame having run, and the exception did not
        // reach the caller of StartIterator.
        Assert.True(handle.Faulted);
        Assert.Contains(engine.MessagesAt(LogType.Exception), m => m.Contains("at once"));
    }

    /// <summary>
    /// The ways to end an iterator from outside. The theory below runs each against the same nested
    /// routine, so a new route needs both an InlineData line and a case in the switch.
    /// </summary>
    public enum StopRoute
    {
        StopIterator,
        StopAllIterators,
        DestroyOwner,
        DestroyOwnersEntity,
        StopEngine,
    }

    [Theory]
    [InlineData(StopRoute.StopIterator)]
    [InlineData(StopRoute.StopAllIterators)]
    [InlineData(StopRoute.DestroyOwner)]
    [InlineData(StopRoute.DestroyOwnersEntity)]
    [InlineData(StopRoute.StopEngine)]
    public void StoppingAnIterator_RunsFinallyBlocksOfEveryNestedLevel_AndNoFurtherSteps(StopRoute route)
    {
        var log = new List<string>();
        IEnumerator Inner()
        {
            try
            {
                // Never ends by itself, so the finally block can be reached only when the iterator
                // is stopped from outside.
                while (true)
                {
                    log.Add("inner step");
                    yield return null;
                }
            }
            finally
            {
                log.Add("inner finally");
            }
        }

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
            }
            finally
            {
                log.Add("outer finally");
            }
        }

        using (var engine = EngineRig.Start())
        {
            Host host = NewHost();
            IteratorHandle handle = host.StartIterator(Outer());
            // Together with the step made during the start, two frames give three "inner step"
            // entries before the stop.
            Engine.RunFrames(2);
            switch (route)
            {
                case StopRoute.StopIterator:
                    // Stopping an iterator that is still running returns true; a second stop of
                    // the same handle returns false, as the last test of this class shows.
                    Assert.True(host.StopIterator(handle));
                    break;
                case StopRoute.StopAllIterators:
                    host.StopAllIterators();
                    break;
                case StopRoute.DestroyOwner:
                    EngineObject.Destroy(host);
                    // For both destroy routes a frame is run before the result is checked, whereas
                    // the other routes must have taken effect by the time their call returns.
                    Engine.RunFrame();
                    break;
                case StopRoute.DestroyOwnersEntity:
                    EngineObject.Destroy(host.Entity);
                    Engine.RunFrame();
                    break;
                case StopRoute.StopEngine:
                    Engine.Stop();
                    break;
            }

            // Drops only the leading steps, so the rest must be exactly the two finally entries,
            // innermost first. A step made after the stop would appear behind them and fail the
            // comparison.
            Assert.Equal(new[] { "inner finally", "outer finally" }, log.SkipWhile(l => l == "inner step"));
            Assert.True(handle.IsDone);
            // After the StopEngine route there is no running engine to advance, so the check for
            // late steps applies to the other four routes.
            if (Engine.IsRunning)
            {
                int count = log.Count;
                Engine.RunFrames(3);
                Assert.Equal(count, log.Count);
            }
        }
    }

    [Fact]
    public void StoppingOneIterator_LeavesTheOthersOfItsOwnerRunning()
    {
        using var engine = EngineRig.Start();
        int a = 0, b = 0;
        // Calls the given action once per step, so each counter equals the number of steps its
        // iterator has made.
        IEnumerator Count(Action step)
        {
            while (true)
            {
                step();
                yield return null;
            }
        }

        Host host = NewHost();
        IteratorHandle first = host.StartIterator(Count(() => a++));
        host.StartIterator(Count(() => b++));
        host.StopIterator(first);
        Engine.RunFrames(3);

        // The first counter got its single step during the start, before the stop. The second has
        // that step plus one for each of three frames, 1 + 3 = 4.
        Assert.Equal(1, a);
        Assert.Equal(4, b);
        Assert.False(host.StopIterator(first));
    }
}
