using System.Numerics;
using Merovane;

namespace Launcher.Foundation;

/// <summary>
/// The on-device log console: a process-wide list of at most 100 texts, newest first, fed by <see cref="D"/> and,
/// while a component exists, by every error and exception of the engine log. The component draws the buttons
/// "ShowError" and "Clear" and, when opened, a scrollable window with the texts.
/// </summary>
public class DebugManager : ScriptComponent
{
    /// <summary>The console window is shown.</summary>
    public static bool DebugInfo = false;

    /// <summary>How many times <see cref="Switch"/> has opened the window.</summary>
    public static int DebugCount = 0;

    /// <summary>The console texts, newest first.</summary>
    public static List<string> errorInfoList = new();

    // The console's statics go back to their defaults when the engine stops, so that an engine started later in the
    // same process starts with an empty, closed console.
    static DebugManager() => Engine.Stopping += () =>
    {
        DebugInfo = false;
        DebugCount = 0;
        errorInfoList = new List<string>();
    };

    /// <summary>The console window's rectangle; replaced by the rectangle the GUI returns each time the window is drawn.</summary>
    public RectF errorInfoWindowRect = new(80, 20, 800, 2000);

    private Vector2 errorInfoPos = Vector2.Zero;

    private GuiStyle? labelStyle;

    /// <summary>Puts one text at the head of the console list.</summary>
    public static void Log(string str)
    {
        if (errorInfoList.Count >= 100)
        {
            errorInfoList.RemoveAt(errorInfoList.Count - 1);
        }

        if (errorInfoList.Count > 500)
        {
            errorInfoList.Clear();
        }

        errorInfoList.Insert(0, str);
    }

    /// <summary>Opens or closes the console window; opening counts, and leaves the count as the list's only text.</summary>
    public static void Switch()
    {
        DebugInfo = !DebugInfo;
        if (!DebugInfo)
        {
            return;
        }

        DebugCount++;
        errorInfoList.Clear();
        errorInfoList.Add(DebugCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Subscribes to the engine's log messages; the subscription lasts as long as the engine runs.</summary>
    public override void OnCreate()
    {
        App.LogMessageReceived += HandleErrorLog;
    }

    /// <inheritdoc />
    protected override void OnGui()
    {
        Gui.Space(100);
        if (Gui.Button("ShowError"))
        {
            DebugInfo = !DebugInfo;
        }
        else if (Gui.Button("Clear"))
        {
            errorInfoList.Clear();
        }

        if (DebugInfo)
        {
            errorInfoWindowRect = Gui.Window(1, errorInfoWindowRect, DebugErrorWindow, "Debug Error Window");
        }
    }

    private void HandleErrorLog(string logString, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception))
        {
            return;
        }

        Log(logString + "\n" + stackTrace + "\n\n");
    }

    private void DebugErrorWindow(int windowID)
    {
        GuiSkin skin = GuiSkin.Current;
        skin.VerticalScrollbar.FixedWidth = 80;
        skin.VerticalScrollbarThumb.FixedWidth = 80;
        errorInfoPos = Gui.BeginScrollView(errorInfoPos, false, true, Gui.Width(1000), Gui.Height(600));
        Gui.Space(30);
        Gui.BeginVertical();
        labelStyle ??= new GuiStyle { FontSize = 18, TextColor = Color.White };
        foreach (string text in errorInfoList)
        {
            Gui.Label(text, labelStyle, Gui.Width(800));
        }

        Gui.EndVertical();
        Gui.EndScrollView();
        skin.VerticalScrollbar.FixedWidth = 0;
        skin.VerticalScrollbarThumb.FixedWidth = 0;
    }
}
