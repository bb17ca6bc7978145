using Merovane;
using TestSupport;

namespace Vellum.Tests;

public sealed class LoaderTests
{
    /// <summary>
    /// LoadExternal only notes the address and reports nothing, so a load stays pending until the
    /// test calls Succeed or Fail.
    /// </summary>
    private sealed class ScriptedLoader : UiLoader
    {
        public readonly List<string> Requests = new();
        public readonly List<UiTexture> Freed = new();

        public void Succeed(Texture t) => OnExternalLoadSucceeded(new UiTexture(t));

        public void Fail() => OnExternalLoadFailed();

        protected override void LoadExternal() => Requests.Add(Url);

        protected override void FreeExternal(UiTexture texture) => Freed.Add(texture);
    }

    [Fact]
    public void PackageItemAddress_IsShownWithoutTheExternalHook()
    {
        using var engine = EngineRig.Start();
        TestResources.WriteDialogPackage(engine.DataPath);
        UiLibrary.AddPackage("Ui/Dlg");
        var loader = new ScriptedLoader { Url = "ui://Dlg/icon" };

        Assert.Empty(loader.Requests);
        Assert.Equal(4, loader.Texture!.Width);
        Assert.False(loader.IsErrorState);

        loader.Url = "ui://Dlg/none";
        Assert.Null(loader.Texture);
        Assert.True(loader.IsErrorState);
    }

    [Fact]
    public void ExternalAddress_GoesThroughTheHook_WhichReportsSuccessOrFailure()
    {
        using var engine = EngineRig.Start();
        var loader = new ScriptedLoader { Url = "pics/a" };
        Assert.Equal(new[] { "pics/a" }, loader.Requests);
        Assert.Null(loader.Texture);

        var tex = Texture.FromPng("a", TestResources.Png(3, 3, Color.White));
        loader.Succeed(tex);
        Assert.Same(tex, loader.Texture!.Native);
        UiRoot.Component.AddChild(loader);
        Engine.RunFrame();
        Assert.Contains(TestResources.Recorder.LastFrame, c => c.Kind == "texture" && ReferenceEquals(c.Texture, tex));

        // Kept before the address changes, because the change hands the old texture to
        // FreeExternal and the loader no longer shows it afterwards.
        UiTexture shown = loader.Texture!;
        loader.Url = "pics/b";
        Assert.Equal(new[] { shown }, loader.Freed);
        loader.Fail();
        Assert.True(loader.IsErrorState);
        Assert.Null(loader.Texture);
    }

    /// <summary>
    /// The address has no extension; "pics/a" finds pics/a.png. The outcome is there as soon as Url
    /// is set, with an error state for a missing file.
    /// </summary>
    [Fact]
    public void DefaultExternalHook_ReadsBuiltInTextures_AndFailsForMissingOnes()
    {
        using var engine = EngineRig.Start();
        TestResources.WriteResource(engine.DataPath, "pics/a.png", TestResources.Png(5, 2, Color.White));

        var loader = new UiLoader { Url = "pics/a" };
        Assert.Equal((5, 2), (loader.Texture!.Width, loader.Texture.Height));
        loader.Url = "pics/missing";
        Assert.True(loader.IsErrorState);
    }

    [Fact]
    public void RegisteredLoaderClass_IsWhatPackagesCreate()
    {
        using var engine = EngineRig.Start();
        TestResources.WriteDialogPackage(engine.DataPath);
        UiLibrary.AddPackage("Ui/Dlg");
        // Must be set before the component is created, since the package picks the loader class
        // while building its children. The setter rejects types that are not loaders, such as
        // UiImage.
        UiConfig.LoaderType = typeof(ScriptedLoader);

        UiComponent main = UiLibrary.CreateObject("Dlg", "Main").AsComponent!;
        Assert.IsType<ScriptedLoader>(main.GetChild("pic"));
        Assert.Throws<ArgumentException>(() => UiConfig.LoaderType = typeof(UiImage));
    }
}
