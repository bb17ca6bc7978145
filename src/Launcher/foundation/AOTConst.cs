namespace Launcher.Foundation;

/// <summary>Process-wide settings and build switches.</summary>
public partial class AOTConst
{
    /// <summary>Debug switch; the launcher sets it only in GameLanch.ShowDebug.</summary>
    public static bool debugMode = false;

    /// <summary>Test-build switch; nothing in the launcher sets it.</summary>
    public static bool testApk = false;
}
