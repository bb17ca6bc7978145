using System.Reflection;
using Launcher.Launch;
using Launcher.Tests.Resources;
using Merovane;
using Ploxets;
using TestSupport;
using Vellum;

namespace Launcher.Tests.Launch;

/// <summary>
/// Starts test engines with the player's update window package in the data folder, opens the window as start-up
/// does, and reaches into the window and the launcher's font step.
/// </summary>
internal static class WindowRig
{
    /// <summary>Starts an engine whose built-in resources hold the update window's package, not yet added.</summary>
    public static EngineRig Start(Action<EngineOptions>? configure = null)
    {
        EngineRig engine = EngineRig.Start(configure);
        try
        {
            Repository.CopyPlayerResources(engine.DataPath, "UIUpdate");
        }
        catch
        {
            engine.Dispose();
            throw;
        }

        return engine;
    }

    /// <summary>Starts an engine and opens the update window in it.</summary>
    public static (EngineRig Engine, UIUpdate Window) OpenWindow(Action<EngineOptions>? configure = null)
    {
        EngineRig engine = EngineRig.Start(configure);
        try
        {
            return (engine, Open(engine));
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }

    /// <summary>Opens the update window in a running engine: the package copied and added, the design size set, as start-up does.</summary>
    public static UIUpdate Open(EngineRig engine)
    {
        Repository.CopyPlayerResources(engine.DataPath, "UIUpdate");
        UiRoot.SetDesignResolution(1387, 640);
        UiLibrary.AddPackage("UIUpdate/UIUpdate");
        return UIUpdate.Instance;
    }

    public static T Child<T>(this UIUpdate window, string name) where T : UiObject => (T)window.ContentPane!.GetChild(name)!;

    public static T Field<T>(this UIUpdate window, string name) =>
        (T)typeof(UIUpdate).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(window)!;

    /// <summary>Clicks a button where it is on screen: press in one frame, release in the next.</summary>
    public static void Click(this UIUpdate window, string button)
    {
        System.Numerics.Vector2 at = window.Child<UiButton>(button).ScreenCenter;
        Input.SimulateClick(at.X, at.Y);
        Engine.RunFrame();
        Engine.RunFrame();
    }

    public static AssetHandle? DefaultFontHandle =>
        (AssetHandle?)typeof(GameLanch).GetField("assetHandle", BindingFlags.Static | BindingFlags.NonPublic)!.GetValue(null);

    public static void InitUI(GameLanch launcher) =>
        typeof(GameLanch).GetMethod("InitUI", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(launcher, null);

    /// <summary>A GameLanch whose creation and first-frame steps never run (its entity is inactive).</summary>
    public static GameLanch DormantLauncher()
    {
        var e = new Entity("boot");
        e.SetActive(false);
        return e.AddComponent<GameLanch>();
    }

    /// <summary>Builds a package "DefaultPackage" of fonts, pictures and UI packages from files into the built-in folder, trusts its key and opens it Offline.</summary>
    public static AssetPackage OpenPackage(EngineRig engine, Dictionary<string, byte[]> files)
    {
        string source = LauncherPackages.WriteSource(
            engine,
            new object[]
            {
                new { name = "Fonts", pack = "file", folder = "Fonts", address = "{file_noext}" },
                new { name = "Art", pack = "file", folder = "Art", address = "{file_noext}" },
                new { name = "UI", pack = "group", folder = "UI", address = "{file_noext}" },
            },
            files);
        LauncherPackages.BuildBuiltIn(engine, source);
        return LauncherPackages.OpenOffline(engine);
    }
}
