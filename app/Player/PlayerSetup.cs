namespace Player;

/// <summary>Applies the sections of the settings that belong to the launcher and the device stand-in.</summary>
internal static class PlayerSetup
{
    /// <summary>Runs after the engine has started and before the boot scene loads: build switches, addresses, keys.</summary>
    public static void ApplyBeforeBoot(PlayerSettings settings)
    {
        _ = settings;
    }

    /// <summary>Runs after the boot scene has loaded: the device stand-in joins the boot object.</summary>
    public static void ApplyAfterBoot(PlayerSettings settings)
    {
        _ = settings;
    }
}
