/*
 * Follows a message from the Log methods to the captured sink and to the subscribers of
 * App.LogMessageReceived, then checks the text that TextLogSink produces. The first three tests
 * need a running engine, because subscribers are served on the main thread. The last two write
 * straight to a sink over a StringWriter and need none.
 */
using Merovane;
using TestSupport;

namespace Merovane.Tests;

public sealed class LogTests
{
    [Fact]
    public void EveryLevel_ReachesTheSinksAndTheSubscribersWithItsType()
    {
        using var engine = EngineRig.Start();
        var received = new List<(string Message, string Stack, LogType Type)>();
        App.LogMessageReceived += (m, s, t) => received.Add((m, s, t));

        Log.Info("info line");
        Log.Warning("warning line");
        Log.Error("error line");
        Log.Exception(new InvalidOperationException("exception line"));

        Assert.Equal(new[] { LogType.Info, LogType.Warning, LogType.Error, LogType.Exception }, received.Select(r => r.Type));
        // For an exception the message is its type name and text, in the form
        // "System.InvalidOperationException: exception line".
        Assert.Equal(new[] { "info line", "warning line", "error line", "System.InvalidOperationException: exception line" }, received.Select(r => r.Message));
        // Entry 2 is the Error line. Finding the name of this test in its stack shows that a trace
        // leading back to the caller is passed on even without an exception.
        Assert.Contains(nameof(EveryLevel_ReachesTheSinksAndTheSubscribersWithItsType), received[2].Stack);
        Assert.Equal(received.Select(r => r.Message), engine.Captured.Messages);
    }

    [Fact]
    public void AMessageLoggedOnAnotherThread_ReachesSubscribersOnTheMainThreadInTheNextFrame()
    {
        using var engine = EngineRig.Start();
        int main = Environment.CurrentManagedThreadId;
        var seenOn = new List<int>();
        App.LogMessageReceived += (m, s, t) => seenOn.Add(Environment.CurrentManagedThreadId);
        var worker = new Thread(() => Log.Warning("from a worker"));
        worker.Start();
        // Waiting for the worker makes the log call complete before the asserts, so the empty list
        // below is not a matter of timing.
        worker.Join();

        // The sink has the message before any frame runs, while subscribers get it only in the
        // next frame, on the main thread.
        Assert.Contains("from a worker", engine.Captured.Messages);
        Assert.Empty(seenOn);
        Engine.RunFrame();
        Assert.Equal(new[] { main }, seenOn);
    }

    [Fact]
    public void ASubscriberThatLogsOrThrows_NeitherLoopsNorSilencesTheOthers()
    {
        using var engine = EngineRig.Start();
        int calls = 0;
        var second = new List<string>();
        // Logs and throws within one call, so both kinds of trouble happen while a message is
        // being delivered and before the second subscriber has its turn.
        App.LogMessageReceived += (m, s, t) =>
        {
            calls++;
            Log.Info("echo of " + m);
            throw new InvalidOperationException("subscriber broke");
        };
        App.LogMessageReceived += (m, s, t) => second.Add(m);

        Log.Info("hello");

        // The echo logged by the handler is not delivered to subscribers, or calls would go on
        // rising. It still reaches the sink, as does the exception the handler threw.
        Assert.Equal(1, calls);
        Assert.Equal(new[] { "hello" }, second);
        Assert.Contains("echo of hello", engine.Captured.Messages);
        Assert.Contains(engine.MessagesAt(LogType.Exception), m => m.Contains("subscriber broke"));
    }

    /// <summary>
    /// Info and Warning drop the stack even when one is given. Further message lines and stack
    /// lines are indented by four spaces whatever indentation they came with, and the
    /// AsyncMethodBuilderCore and ExecutionContext frames of the last case are left out.
    /// </summary>
    [Theory]
    [InlineData(LogType.Info, "ready", "", "[Info] ready\n")]
    [InlineData(LogType.Warning, "careful", "at X()", "[Warning] careful\n")]
    [InlineData(LogType.Error, "failed", "  at A.B()\n  at C.D()\n", "[Error] failed\n    at A.B()\n    at C.D()\n")]
    [InlineData(LogType.Exception, "System.Exception: two\nlines", "at E()", "[Exception] System.Exception: two\n    lines\n    at E()\n")]
    [InlineData(LogType.Error, "late", "  at G.Step()\n  at System.Runtime.CompilerServices.AsyncMethodBuilderCore.Start[T](T& s)\n  at System.Threading.ExecutionContext.RunInternal()\n  at G.Run()\n", "[Error] late\n    at G.Step()\n    at G.Run()\n")]
    public void TheTextSink_WritesOneLinePerMessage_AndTheStackIndentedAfterErrors(LogType type, string message, string stack, string expected)
    {
        // Fixes the line ending, since the platform's own could be "\r\n" and would not match the
        // expected text.
        var writer = new StringWriter { NewLine = "\n" };
        new TextLogSink(writer).Write(type, message, stack);

        Assert.Equal(expected, writer.ToString());
    }

    [Theory]
    [InlineData(LogType.Error, "failed", "  at A.B()\n  at C.D()\n", "[Error] failed\n")]
    [InlineData(LogType.Exception, "System.Exception: boom", "  at E()\n  at F()\n", "[Exception] System.Exception: boom\n    at E()\n    at F()\n")]
    [InlineData(LogType.Warning, "careful", "at X()", "[Warning] careful\n")]
    public void TheConsoleForm_WritesOneLinePerMessage_AndTheStackOnlyAfterExceptions(LogType type, string message, string stack, string expected)
    {
        var writer = new StringWriter { NewLine = "\n" };
        // Switching ErrorStackTraces off removes the stack from Error entries only; Exception
        // entries keep theirs.
        new TextLogSink(writer) { ErrorStackTraces = false }.Write(type, message, stack);

        Assert.Equal(expected, writer.ToString());
    }
}
