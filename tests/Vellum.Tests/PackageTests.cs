/*
 * Checks how packages are added, used and let go. A description comes either from the built-in
 * resources or from a loader callback, and after that components are created by package and
 * component name. With a callback, the description is fetched at once and an item's file only when
 * the item is first looked up. Packages, fonts and settings are static and must not outlive the
 * engine that was running.
 */
using Merovane;
using TestSupport;

namespace Vellum.Tests;

public sealed class PackageTests
{
    [Fact]
    public void BuiltInPackage_CreatesComponentsByPackageAndComponentName_WithNamedChildrenOfTheirKinds()
    {
        using var engine = EngineRig.Start();
        TestResources.WriteDialogPackage(engine.DataPath);

        UiLibrary p = UiLibrary.AddPackage("Ui/Dlg");
        UiComponent main = UiLibrary.CreateObject("Dlg", "Main").AsComponent!;

        Assert.Equal("Dlg", p.Name);
        // Adding the same path again gives the package already loaded and not a second copy.
        Assert.Same(p, UiLibrary.AddPackage("Ui/Dlg"));
        Assert.Equal((800f, 400f), (main.Width, main.Height));
        Assert.NotNull(main.GetChild("status")!.AsTextField);
        Assert.NotNull(main.GetChild("bar")!.AsProgressBar);
        Assert.NotNull(main.GetChild("tip")!.AsGroup);
        Assert.NotNull(main.GetChild("ok")!.AsButton);
        Assert.NotNull(main.GetChild("pic")!.AsLoader);
        // Asking for the wrong kind gives null and does not throw, which is why the checks above
        // can use NotNull to prove a child's kind.
        Assert.Null(main.GetChild("status")!.AsProgressBar);
        // Group members are children of the component itself and only refer to their group, so
        // "ok" is found on main and not inside "tip".
        Assert.Same(main.GetChild("tip"), main.GetChild("ok")!.Group);
        Assert.NotSame(main, UiLibrary.CreateObject("Dlg", "Main"));
    }

    [Fact]
    public void MissingPackageOrComponent_FailsWithAnError()
    {
        using var engine = EngineRig.Start();
        TestResources.WriteDialogPackage(engine.DataPath);

        Assert.Throws<InvalidOperationException>(() => UiLibrary.AddPackage("Ui/Nothing"));
        // The files are on disk at this point, but creating an object does not load its package.
        // Once the package is added, only the component name can be at fault.
        Assert.Throws<InvalidOperationException>(() => UiLibrary.CreateObject("Dlg", "Main"));
        UiLibrary.AddPackage("Ui/Dlg");
        Assert.Throws<InvalidOperationException>(() => UiLibrary.CreateObject("Dlg", "Absent"));
    }

    [Fact]
    public void ResourceLoader_IsAskedForDescriptionAndItemsByResourcePathUnderscoreFileName()
    {
        using var engine = EngineRig.Start();
        var asked = new List<(string Name, string Ext, Type Type)>();
        var icon = Texture.FromPng("icon", TestResources.Png(2, 2, Color.White));
        // Names join the path given to AddPackage and the file name without extension by an
        // underscore, so icon.png is asked for as "Shop_icon" with ".png" passed separately.
        // DestroyMethod.None leaves the returned assets alone when the package goes.
        EngineObject? Loader(string name, string ext, Type type, ref DestroyMethod method)
        {
            asked.Add((name, ext, type));
            method = DestroyMethod.None;
            return name switch
            {
                "Shop_desc" => new BytesAsset(name, System.Text.Encoding.UTF8.GetBytes(TestResources.DialogPackage("Shop"))),
                "Shop_icon" => icon,
                _ => null,
            };
        }

        UiLibrary.AddPackage("Shop", Loader);
        Assert.Equal(new[] { ("Shop_desc", ".json", typeof(BytesAsset)) }, asked);

        Assert.Same(icon, UiLibrary.GetItemByUrl("ui://Shop/icon")!.Texture!.Native);
        // A callback that returns null leaves the item without a font; the item itself still
        // exists and nothing is thrown.
        Assert.Null(UiLibrary.GetItemByUrl("ui://Shop/face")!.Font);
        Assert.Equal(new[] { ("Shop_desc", ".json", typeof(BytesAsset)), ("Shop_icon", ".png", typeof(Texture)), ("Shop_face", ".otf", typeof(FontAsset)) }, asked);
    }

    [Theory]
    [InlineData(DestroyMethod.Destroy, true)]
    [InlineData(DestroyMethod.Unload, false)]
    [InlineData(DestroyMethod.None, false)]
    public void RemovingAPackage_LetsGoOfLoadedFilesByTheirDestroyMethod(DestroyMethod method, bool destroyed)
    {
        using var engine = EngineRig.Start();
        var desc = new BytesAsset("P_desc", System.Text.Encoding.UTF8.GetBytes(TestResources.DialogPackage("P")));
        EngineObject? Loader(string name, string ext, Type type, ref DestroyMethod m)
        {
            m = method;
            return name == "P_desc" ? desc : null;
        }

        UiLibrary.AddPackage("P", Loader);
        UiLibrary.RemovePackage("P");
        // The check comes a frame later, so a destruction put off until the end of the frame
        // counts as well.
        Engine.RunFrame();

        Assert.Null(UiLibrary.GetByName("P"));
        Assert.Equal(destroyed, desc.IsDestroyed);
    }

    [Fact]
    public void EngineStop_ResetsPackagesFontsAndSettings()
    {
        // The block ends the first engine before the checks. Everything set inside it is static
        // state that would otherwise leak into the next engine, and so into the next test.
        using (var engine = EngineRig.Start())
        {
            TestResources.WriteDialogPackage(engine.DataPath);
            UiLibrary.AddPackage("Ui/Dlg");
            UiConfig.DefaultFont = "X";
            UiConfig.UnderlineLinks = false;
            FontRegistry.Register(new UiFont("X", Fonts.Default));
            FontLookup.AssetPackageStep = _ => null;
            _ = UiRoot.Component;
        }

        using var again = EngineRig.Start();
        Assert.Null(UiLibrary.GetByName("Dlg"));
        Assert.Equal("", UiConfig.DefaultFont);
        Assert.True(UiConfig.UnderlineLinks);
        Assert.Null(FontRegistry.Get("X"));
        Assert.Null(FontLookup.AssetPackageStep);
    }
}
