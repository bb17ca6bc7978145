using Launcher.Launch;
using Launcher.Resources;
using Merovane;
using TestSupport;
using Vellum;

namespace Launcher.Tests.Launch;

public sealed class LoadFuncTests
{
    /// <summary>
    /// The file name coin.png here goes with the package file UI/UIShop_coin.png, whose address is
    /// UIShop_coin.
    /// </summary>
    private static readonly string Description = """
        { "name": "UIShop", "items": [ { "id": "coin", "file": "coin.png" } ],
          "components": { "Main": { "width": 200, "height": 100, "children": [ { "type": "image", "name": "icon", "src": "coin", "width": 20, "height": 20 } ] } } }
        """;

    private static EngineRig Open()
    {
        EngineRig engine = WindowRig.Start();
        WindowRig.OpenPackage(engine, new()
        {
            ["UI/UIShop_desc.json"] = System.Text.Encoding.UTF8.GetBytes(Description),
            ["UI/UIShop_coin.png"] = Texture.EncodePng(1, 1, new byte[] { 9, 8, 7, 255 }),
        });
        _ = ResMgr.Instance;
        return engine;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("UIShop_missing")]
    public void NothingToLoad_GivesNone_AndStillSetsTheDestroyMethodToNone(string? name)
    {
        using EngineRig engine = Open();
        var method = DestroyMethod.Destroy;

        EngineObject? asset = WindowRig.DormantLauncher().LoadFunc(name!, ".json", typeof(BytesAsset), ref method);

        Assert.Null(asset);
        Assert.Equal(DestroyMethod.None, method);
    }

    [Fact]
    public void UiLibraryFromTheAssetPackage_LoadsThroughLoadFunc_AndItsFilesStayLoaded()
    {
        using EngineRig engine = Open();
        GameLanch launcher = WindowRig.DormantLauncher();

        UiLibrary.AddPackage("UIShop", launcher.LoadFunc);
        UiComponent main = UiLibrary.CreateObject("UIShop", "Main").AsComponent!;
        UiRoot.Component.AddChild(main);
        Engine.RunFrame();

        Texture coin = Assert.Single(engine.Recorder.LastFrame, c => c.Kind == "texture").Texture!;
        Assert.Equal(new byte[] { 9, 8, 7, 255 }, coin.Rgba);
        UiLibrary.RemovePackage("UIShop");
        Engine.RunFrames(2);
        Assert.False(coin.IsDestroyed);
    }
}
