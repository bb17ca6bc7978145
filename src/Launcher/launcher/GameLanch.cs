using Launcher.Foundation;

namespace Launcher.Launch;

/// <summary>The launcher's entry component on the boot object.</summary>
public partial class GameLanch : TarvoSingleton<GameLanch>
{
    /// <summary>Review mode: the update window hides its progress bar and progress text.</summary>
    public static bool isIosCheck = false;

    /// <summary>Updating is on: the pipeline runs the hot update before the game starts.</summary>
    public static bool isOpenUpdate = false;
}
