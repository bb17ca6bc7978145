using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Launcher.Launch;
using Merovane;
using Ploxets;
using Ploxets.Build;
using TestSupport;
using Vellum;

namespace Launcher.Tests.Launch;

/// <summary>Starts test engines with the built-in update window package and resets the launcher's UI state after each.</summary>
internal static class LaunchUi
{
    public static TestEngine Start(Action<EngineOptions>? configure = null)
    {
        TestEngine engine = TestEngine.Start(configure);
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

    /// <summary>Starts an engine, adds the update package as start-up does and opens the window.</summary>
    public static (TestEngine Engine, UIUpdate Window) OpenWindow(Action<EngineOptions>? configure = null)
    {
        TestEngine engine = Start(configure);
        try
        {
            UiRoot.SetDesignResolution(1387, 640);
            // The path is relative to the built-in resources folder, where Start has already put
            // the files.
            UiLibrary.AddPackage("UIUpdate/UIUpdate");
            return (engine, UIUpdate.Instance);
        }
        catch
        {
            engine.Dispose();
            throw;
        }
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

    /// <summary>
    /// Invoke wraps an exception thrown by InitUI in a TargetInvocationException.
    /// </summary>
    public static void InitUI(GameLanch launcher) =>
        typeof(GameLanch).GetMethod("InitUI", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(launcher, null);

    /// <summary>A GameLanch whose creation and first-frame steps never run (its entity is inactive).</summary>
    public static GameLanch DormantLauncher()
    {
        var e = new Entity("boot");
        // Deactivated before the component is added, because adding it to an active entity would
        // run its creation steps.
        e.SetActive(false);
        return e.AddComponent<GameLanch>();
    }

    /// <summary>Builds a package "DefaultPackage" from files into the built-in folder, trusts its key and opens it Offline.</summary>
    public static AssetPackage OpenPackage(TestEngine engine, Dictionary<string, byte[]> files)
    {
        string src = Path.Combine(engine.Root, "source");
        // A copy, so the caller's dictionary stays unchanged; package.json is set by index and
        // replaces an entry of that name. With {file_noext}, Art/coin.png gets the address coin.
        var all = new Dictionary<string, byte[]>(files)
        {
            ["package.json"] = Encoding.UTF8.GetBytes("""
                {
                  "groups": [
                    { "name": "Fonts", "pack": "file", "folder": "Fonts", "address": "{file_noext}" },
                    { "name": "Art", "pack": "file", "folder": "Art", "address": "{file_noext}" },
                    { "name": "UI", "pack": "group", "folder": "UI", "address": "{file_noext}" }
                  ]
                }
                """),
        };
        foreach ((string rel, byte[] bytes) in all)
        {
            string path = Path.Combine(src, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        PackageBuilder.Build(new BuildOptions
        {
            SourceFolder = src,
            OutputFolder = Path.Combine(engine.DataPath, "plox", "DefaultPackage"),
            PackageName = "DefaultPackage",
            Version = "1.0.0",
            SigningKey = key,
        });
        // The key pair is new for each call, so its public half must be set before the package
        // just signed is opened.
        PloxetsSystem.ManifestPublicKey = SigningKeys.PublicKeyBase64(key);
        // Initialize and CreatePackage run only when still needed, so this also works after other
        // code has done either.
        if (!PloxetsSystem.Initialized)
        {
            PloxetsSystem.Initialize();
        }

        AssetPackage p = PloxetsSystem.FindPackage("DefaultPackage") ?? PloxetsSystem.CreatePackage("DefaultPackage");
        PloxetsSystem.SetDefaultPackage(p);
        InitOperation op = p.Initialize(PlayModeParameters.Offline(FileSystemOptions.BuiltIn()));
        engine.RunUntil(() => op.IsDone, 30);
        Assert.True(op.Status == OperationStatus.Succeeded, op.Error);
        return p;
    }
}
