using Launcher.Foundation;
using Merovane;
using TestSupport;

namespace Launcher.Tests.Foundation;

public class LogFacadeTests
{
    public enum Op
    {
        Log,
        Warning,
        Error,
    }

    /// <summary>
    /// Turns a table value into the matching call on D, so one test body can cover the three
    /// operations; Error falls into the default branch.
    /// </summary>
    private static void Write(Op op, object message)
    {
        switch (op)
        {
            case Op.Log:
                D.Log(message);
                break;
            case Op.Warning:
                D.LogWarning(message);
                break;
            default:
                D.LogError(message);
                break;
        }
    }

    // debug mode, platform, operation -> the engine log level written (none: nothing), whether the console gets it.
    public static TheoryData<bool, AppPlatform, Op, LogType?, bool> Routes => new()
    {
        { false, AppPlatform.Android, Op.Log, null, false },
        { false, AppPlatform.Android, Op.Warning, null, false },
        { false, AppPlatform.Android, Op.Error, LogType.Error, false },
        { false, AppPlatform.DesktopPlayer, Op.Log, null, false },
        { false, AppPlatform.DesktopPlayer, Op.Error, LogType.Error, false },
        { true, AppPlatform.Android, Op.Log, null, true },
        { true, AppPlatform.Android, Op.Warning, null, true },
        { true, AppPlatform.Android, Op.Error, LogType.Error, true },
        { true, AppPlatform.IPhone, Op.Log, null, true },
        { true, AppPlatform.IPhone, Op.Error, LogType.Error, true },
        { true, AppPlatform.DesktopPlayer, Op.Log, LogType.Info, false },
        { true, AppPlatform.DesktopPlayer, Op.Warning, LogType.Warning, false },
        { true, AppPlatform.DesktopPlayer, Op.Error, LogType.Error, false },
        { true, AppPlatform.Editor, Op.Log, LogType.Info, false },
        { true, AppPlatform.Web, Op.Warning, LogType.Warning, false },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void EachOperation_WritesWhereTheModeAndPlatformSay(bool debug, AppPlatform platform, Op op, LogType? engineLevel, bool toConsole)
    {
        using var engine = EngineRig.Start(o => o.Platform = platform);
        AOTConst.debugMode = debug;

        Write(op, "message-1");

        var written = engine.Captured.Entries.Where(e => e.Message == "message-1").Select(e => e.Type).ToArray();
        Assert.Equal(engineLevel is null ? Array.Empty<LogType>() : new[] { engineLevel.Value }, written);
        Assert.Equal(toConsole ? new[] { "message-1" } : Array.Empty<string>(), DebugManager.errorInfoList);
    }

    [Fact]
    public void ConsoleOnADevice_HoldsTheNewestFirst_AndTheEngineLogGetsNothing()
    {
        using var engine = EngineRig.Start(o => o.Platform = AppPlatform.Android);
        AOTConst.debugMode = true;

        D.Log("a");
        D.Log("b");

        Assert.Equal(new[] { "b", "a" }, DebugManager.errorInfoList);
        Assert.DoesNotContain(engine.Captured.Messages, m => m is "a" or "b");
    }

    [Fact]
    public void MessageThatIsNotText_IsWrittenInItsTextForm()
    {
        using var engine = EngineRig.Start();
        AOTConst.debugMode = true;

        D.Log(42);
        D.LogError(new Uri("http://127.0.0.1:1/x"));

        Assert.Contains("42", engine.MessagesAt(LogType.Info));
        Assert.Contains("http://127.0.0.1:1/x", engine.MessagesAt(LogType.Error));
    }

    // debug mode, operation -> whether a null message is rejected
    [Theory]
    [InlineData(false, Op.Log, false)]
    [InlineData(false, Op.Warning, false)]
    [InlineData(false, Op.Error, true)]
    [InlineData(true, Op.Log, true)]
    [InlineData(true, Op.Warning, true)]
    [InlineData(true, Op.Error, true)]
    public void NullMessage_IsRejectedAsANullReference_OnlyWhereTheMessageIsLookedAt(bool debug, Op op, bool rejected)
    {
        using var engine = EngineRig.Start(o => o.Platform = AppPlatform.Android);
        AOTConst.debugMode = debug;
        int before = engine.Captured.Entries.Count;

        Exception? failure = Record.Exception(() => Write(op, null!));

        if (rejected)
        {
            Assert.IsType<NullReferenceException>(failure);
        }
        else
        {
            Assert.Null(failure);
        }

        Assert.Equal(before, engine.Captured.Entries.Count);
        Assert.Empty(DebugManager.errorInfoList);
    }

    [Fact]
    public void ErrorOnADevice_WithAConsoleComponent_AddsTheBareMessageThenTheOneWithItsStackTrace()
    {
        using var engine = EngineRig.Start(o => o.Platform = AppPlatform.Android);
        AOTConst.debugMode = true;
        new Entity("boot").AddComponent<DebugManager>();

        D.LogError("boom");

        Assert.Equal(2, DebugManager.errorInfoList.Count);
        Assert.Equal("boom", DebugManager.errorInfoList[1]);
        string withStack = DebugManager.errorInfoList[0];
        Assert.StartsWith("boom\n", withStack, StringComparison.Ordinal);
        Assert.EndsWith("\n\n", withStack, StringComparison.Ordinal);
        Assert.True(withStack.Length > "boom\n\n\n".Length, "the stack trace is in between");
        Assert.Contains("boom", engine.MessagesAt(LogType.Error));
    }
}
