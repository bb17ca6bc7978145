using System.Globalization;
using Merovane;
using Ploxets;
using Vellum;

namespace Player;

/// <summary>The player's exit codes: how the run ended.</summary>
public static class ExitCodes
{
    /// <summary>The game's entry object was created, or a limit (frames, seconds, a closed window) came first while start-up was on a good road.</summary>
    public const int Ok = 0;

    /// <summary>The player itself failed: the settings, the data folder, the boot scene or the engine.</summary>
    public const int PlayerFailed = 1;

    /// <summary>The command line was not understood.</summary>
    public const int Usage = 2;

    /// <summary>An exception ended start-up before the game's entry object existed.</summary>
    public const int StartupFaulted = 3;

    /// <summary>A failure dialog of the update window quit the application, or stood on screen when the run ended.</summary>
    public const int FailureDialog = 4;

    /// <summary>The size question was answered with "取消": the player declined the download.</summary>
    public const int DownloadDeclined = 5;
}

/// <summary>
/// Watches one run for what its exit code tells: whether the game's entry object came to exist, the first exception
/// logged before it, and the update window's dialog that stood when the application was asked to quit. It reads the
/// update window as a player sees it (its status line and its dialog's text), never the launcher's own state.
/// </summary>
internal sealed class RunOutcome
{
    /// <summary>The name the code loader gives the game's entry object once it is instantiated.</summary>
    internal const string EntryObjectName = "GameApp";

    // The size question (asked by the download off Wi-Fi, and offered to the game code) is the one dialog whose
    // quitting button is a choice, not a failure.
    private const string SizeQuestionStart = "本次更新大小";

    // Which step of start-up each of the update window's failure dialogs reports.
    private static readonly Dictionary<string, string> FailedSteps = new(StringComparer.Ordinal)
    {
        ["post请求失败"] = "the version check's request failed",
        ["SendPostRequest post url Error"] = "the version check's answer has no url",
        ["版本号请求失败"] = "the version could not be fetched (version.txt or the package's version file)",
        ["更新失败，请检查网络后重试"] = "the download failed",
        ["本次需要换包，请点击前往下载"] = "a new application package is needed",
    };

    private bool _entryCreated;
    private string? _startedVersion;
    private long _startedFrame;
    private string? _fault;
    private string? _faultStatus;
    private string? _quitDialog;

    /// <summary>Starts watching; the engine must be running (its stop ends the watch).</summary>
    public void Install()
    {
        App.LogMessageReceived += OnLogMessage;
        App.Quitting += OnQuitting;
    }

    /// <summary>Runs after every frame of the player's loop.</summary>
    public void AfterFrame()
    {
        if (!_entryCreated)
        {
            LookForEntryObject();
        }
    }

    /// <summary>The exit code, and the one line that says why, once the loop has ended by <paramref name="ending"/> (e.g. "the frame limit").</summary>
    public (int Code, string Summary) Decide(string ending)
    {
        AfterFrame();
        string? dialog = _quitDialog ?? ShownDialogText();
        if (dialog is not null && !dialog.StartsWith(SizeQuestionStart, StringComparison.Ordinal))
        {
            string step = FailedSteps.TryGetValue(dialog, out string? name) ? name : "a dialog of the update window";
            return (ExitCodes.FailureDialog, _quitDialog is not null
                ? $"{step}: the dialog \"{dialog}\" quit the application"
                : $"{step}: the dialog \"{dialog}\" stood when {ending} came");
        }

        if (_quitDialog is not null)
        {
            return (ExitCodes.DownloadDeclined, $"the download was declined at the size question \"{_quitDialog}\"");
        }

        if (_entryCreated)
        {
            return (ExitCodes.Ok, string.Format(CultureInfo.InvariantCulture, "the game started with package {0} (frame {1})", _startedVersion ?? "?", _startedFrame));
        }

        if (_fault is not null)
        {
            return (ExitCodes.StartupFaulted, $"start-up faulted at \"{_faultStatus}\": {_fault}");
        }

        string question = dialog is null ? "" : $", the size question \"{dialog}\" on screen";
        return (ExitCodes.Ok, $"{ending} came before the game started, at \"{StatusText() ?? ""}\"{question}");
    }

    private void OnLogMessage(string message, string stackTrace, LogType type)
    {
        if (type != LogType.Exception || _fault is not null)
        {
            return;
        }

        LookForEntryObject();
        if (!_entryCreated)
        {
            _fault = message;
            _faultStatus = StatusText() ?? "";
        }
    }

    // A dialog's button quits from inside its click handler, so the dialog still stands here.
    private void OnQuitting()
    {
        AfterFrame();
        _quitDialog = ShownDialogText();
    }

    private void LookForEntryObject()
    {
        if (!_entryCreated && Engine.IsRunning && Entity.Find(EntryObjectName) is not null)
        {
            _entryCreated = true;
            _startedVersion = PloxetsSystem.DefaultPackage?.ActiveVersion;
            _startedFrame = Time.FrameCount;
        }
    }

    /// <summary>The text of the update window's dialog when it is on screen, else null.</summary>
    internal static string? ShownDialogText() =>
        UpdateWindow()?.GetChild("content") is UiTextField { IsShown: true } content ? content.Text : null;

    /// <summary>The update window's status line, or null before the window exists.</summary>
    internal static string? StatusText() =>
        UpdateWindow()?.GetChild("title") is UiTextField title ? title.Text : null;

    private static UiComponent? UpdateWindow() => Engine.IsRunning ? Find(UiRoot.Component) : null;

    private static UiComponent? Find(UiComponent parent)
    {
        for (int i = 0; i < parent.NumChildren; i++)
        {
            if (parent.GetChildAt(i) is UiComponent child)
            {
                if (child.Name == "UIUpdate" && child.GetChild("content") is not null)
                {
                    return child;
                }

                if (Find(child) is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>The summary line as the player logs it last.</summary>
    internal static string Line(int code, string summary) =>
        string.Format(CultureInfo.InvariantCulture, "Player: exit {0}: {1}", code, summary);
}
