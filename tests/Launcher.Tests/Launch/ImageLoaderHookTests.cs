using Launcher.Launch;
using Launcher.Resources;
using Merovane;
using TestSupport;
using Vellum;

namespace Launcher.Tests.Launch;

public sealed class ImageLoaderHookTests
{
    private sealed class ProbeLoader : MyGloader
    {
        public bool Loaded => Texture is not null;
    }

    /// <summary>
    /// Two RGBA pixels in one row, red then green; the unequal sides would expose a swapped width
    /// and height.
    /// </summary>
    private static readonly byte[] Png = Texture.EncodePng(2, 1, new byte[] { 255, 0, 0, 255, 0, 255, 0, 255 });

    private static EngineRig Open()
    {
        EngineRig engine = WindowRig.Start();
        WindowRig.OpenPackage(engine, new() { ["Art/coin.png"] = Png, ["Art/notes.txt"] = "hello"u8.ToArray() });
        _ = ResMgr.Instance;
        return engine;
    }

    [Fact]
    public void LoadedTexture_IsShownWhenItArrives_ForAnUnchangedAddress()
    {
        using EngineRig engine = Open();
        var loader = new ProbeLoader { Url = "coin" };
        engine.RunUntil(() => loader.Loaded || loader.IsErrorState, 30);

        Assert.Equal((2, 1), (loader.Texture!.Width, loader.Texture.Height));
        Assert.False(loader.IsErrorState);
    }

    [Fact]
    public void AlreadyLoadedLocation_ReportsSuccessBeforeTheHookReturns()
    {
        using EngineRig engine = Open();
        var first = new ProbeLoader { Url = "coin" };
        engine.RunUntil(() => first.Loaded, 30);

        var second = new ProbeLoader { Url = "coin" };

        Assert.True(second.Loaded);
        Assert.Same(first.Texture!.Native, second.Texture!.Native);
    }

    [Theory]
    [InlineData("")]
    [InlineData("notes")]
    public void AddressChangedBeforeTheTextureArrives_ShowsAndReportsNothing(string changedTo)
    {
        using EngineRig engine = Open();
        var loader = new ProbeLoader { Url = "coin" };
        loader.Url = changedTo;
        engine.RunUntil(() => ResMgr.Instance.IsLoaded("coin"), 30);
        Engine.RunFrames(2);

        Assert.Null(loader.Texture);
        // "notes" is not a texture: its own load fails, which is that address's report, not the dropped one's.
        Assert.Equal(changedTo == "notes", loader.IsErrorState);
    }

    [Theory]
    [InlineData("missing", false)]
    [InlineData("missing", true)]
    [InlineData("notes", false)]
    public void TextureThatCannotBeLoaded_IsReportedAsAFailure_EvenAfterTheAddressChanged(string address, bool changeAddress)
    {
        using EngineRig engine = Open();
        var loader = new ProbeLoader { Url = address };
        if (changeAddress)
        {
            loader.Url = "";
        }

        engine.RunUntil(() => loader.IsErrorState, 30);
        Assert.Null(loader.Texture);
    }
}
