using Merovane;

namespace Launcher.Foundation;

/// <summary>The on-device log console: at most 100 texts, newest first.</summary>
public partial class DebugManager : ScriptComponent
{
    /// <summary>The console window is shown.</summary>
    public static bool DebugInfo = false;

    /// <summary>How many times <see cref="Switch"/> has opened the window.</summary>
    public static int DebugCount = 0;

    /// <summary>The console texts, newest first.</summary>
    public static List<string> errorInfoList = new();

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
}
