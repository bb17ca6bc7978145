/*
 * Starts test engines for the foundation tests and has the static settings, the kept activity, the
 * deployment addresses and the debug console put back, so one test's changes do not reach the
 * next.
 */
using Launcher.Foundation;
using Merovane;
using TestSupport;

namespace Launcher.Tests.Foundation;

/// <summary>Starts test engines and puts the foundation's process-wide state back after each of them.</summary>
internal static class FoundationState
{
    private static int _registered;

    public static TestEngine Start(Action<EngineOptions>? configure = null)
    {
        // Exchange returns the old value, so just one caller sees 0 and registers the reset, even
        // when starts overlap.
        if (Interlocked.Exchange(ref _registered, 1) == 0)
        {
            TestEngine.RegisterReset(Reset);
        }

        return TestEngine.Start(configure);
    }

    private static void Reset()
    {
        AOTConst.ResetDefaults();
        SDKUtils.ResetActivity();
        Deployment.Reset();
        DebugManager.DebugInfo = false;
        DebugManager.DebugCount = 0;
        DebugManager.errorInfoList = new List<string>();
    }
}
