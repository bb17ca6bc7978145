using Launcher.Foundation;
using Launcher.Resources;
using Merovane;
using Ploxets;

namespace Quilso;

/// <summary>
/// The game's entry component, on the entry object that the launcher instantiates from "HotGroup_GameApp".
/// It opens the title screen above the launcher's update window and drives its animation every frame.
/// </summary>
public class GameApp : ScriptComponent
{
    /// <summary>The address of the title screen's background in the asset package.</summary>
    public const string BackgroundAddress = "Textures/title_bg";

    private TitleScreen? _screen;

    /// <summary>The title screen, once the first frame has opened it.</summary>
    public TitleScreen? Title => _screen;

    /// <summary>Reports which game build and which package version have started.</summary>
    public override void OnCreate()
    {
        D.LogError($"GameApp created: game {GameBuild.Name}, package {PackageVersion}");
    }

    /// <summary>Opens the title screen and asks the resource manager for its background.</summary>
    protected override void OnFirstFrame()
    {
        _screen = TitleScreen.Open(GameBuild.Name, PackageVersion, GameBuild.Banner);
        ResMgr.Instance.LoadAssetAsync<Texture>(BackgroundAddress, OnBackgroundLoaded);
    }

    /// <summary>Advances the title screen's animation by the frame's time.</summary>
    protected override void OnFrame()
    {
        _screen?.Step(Time.DeltaTime);
    }

    /// <summary>The version of the package that is active now, or "?" before the package system has one.</summary>
    private static string PackageVersion => PloxetsSystem.DefaultPackage?.ActiveVersion ?? "?";

    private void OnBackgroundLoaded(Texture? texture)
    {
        if (texture is null)
        {
            // The screen keeps its painted fallback; the title stays readable without the picture.
            D.LogError("GameApp: background " + BackgroundAddress + " could not be loaded");
            return;
        }

        _screen?.SetBackground(texture);
        D.LogError($"GameApp: title screen ready ({texture.Width}x{texture.Height} background)");
    }
}
