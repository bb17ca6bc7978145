namespace Launcher.Tests.Foundation;

/// <summary>A theory that needs root: it sets up files owned by another user than the one the probe runs as.</summary>
public sealed class RootOnlyTheoryAttribute : TheoryAttribute
{
    public RootOnlyTheoryAttribute()
    {
        if (!FileHelpProbeRunner.RunningAsRoot)
        {
            Skip = "needs root to make a file that belongs to another user than the probe's";
        }
    }
}
