using Merovane;

namespace Launcher.Foundation;

/// <summary>
/// The log facade of the launcher and the game code. With debug mode off only errors are written (to the engine's
/// error log); with debug mode on, on an Android or iPhone device, info and warnings go only to the on-device
/// console and errors to the console and then the engine log; elsewhere everything goes to the engine log.
/// A null message is a caller error: it fails with a null reference wherever the message is looked at.
/// </summary>
public static class D
{
    /// <summary>Writes information (debug mode only).</summary>
    public static void Log(object message)
    {
        if (!AOTConst.debugMode)
        {
            return;
        }

        string text = TextOf(message);
        if (OnDevice)
        {
            DebugManager.Log(text);
        }
        else
        {
            Merovane.Log.Info(text);
        }
    }

    /// <summary>Writes a warning (debug mode only).</summary>
    public static void LogWarning(object message)
    {
        if (!AOTConst.debugMode)
        {
            return;
        }

        string text = TextOf(message);
        if (OnDevice)
        {
            DebugManager.Log(text);
        }
        else
        {
            Merovane.Log.Warning(text);
        }
    }

    /// <summary>Writes an error, in every mode.</summary>
    public static void LogError(object message)
    {
        string text = TextOf(message);
        if (AOTConst.debugMode && OnDevice)
        {
            DebugManager.Log(text);
        }

        Merovane.Log.Error(text);
    }

    private static bool OnDevice => App.Platform is AppPlatform.Android or AppPlatform.IPhone;

    // Taking the text form of a null message is what rejects it, as a null reference, before anything is written.
    private static string TextOf(object message) => message.ToString() ?? "";
}
