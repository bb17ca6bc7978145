namespace Launcher.Tests.Foundation;

/// <summary>A fact that needs root: it sets up a file that belongs to another user than the one the probe runs as.</summary>
public sealed class RootOnlyFactAttribute : FactAttribute
{
    public RootOnlyFactAttribute()
    {
        if (!FileHelpProbeRunner.RunningAsRoot)
        {
            Skip = "needs root to make a file that belongs to another user than the probe's";
        }
    }
}
