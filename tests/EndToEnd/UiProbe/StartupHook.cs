/// <summary>
/// The runtime's start-up hook: being named in DOTNET_STARTUP_HOOKS loads this assembly into the player before its
/// entry point runs, so the engine's type resolver finds <see cref="UiProbe.UiTextProbe"/> when the boot scene names it.
/// </summary>
internal static class StartupHook
{
    /// <summary>Called by the runtime before the player's Main; loading the assembly is all that is needed.</summary>
    public static void Initialize()
    {
    }
}
