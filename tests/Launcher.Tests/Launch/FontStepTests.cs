using Launcher.Launch;
using Merovane;
using TestSupport;
using Vellum;

namespace Launcher.Tests.Launch;

public sealed class FontStepTests
{
    /// <summary>
    /// Serves as registry key and as file name. The package step answers to this exact text,
    /// including case and the single space.
    /// </summary>
    private const string Name = "STZHONGS SDF";

    /// <summary>
    /// The engine's font with one byte added, so a comparison of bytes shows whether a font came
    /// from the package or from the engine.
    /// </summary>
    private static readonly byte[] GameFont = Fonts.Default.Data.Append((byte)0x5A).ToArray();

    private static Dictionary<string, byte[]> PackageWithFont(string file = "Fonts/STZHONGS SDF.otf") => new() { [file] = GameFont };

    [Fact]
    public void FontNeitherRegisteredNorBuiltIn_IsLoadedFromThePackageOnce_AndBecomesTheDefault()
    {
        using EngineRig engine = WindowRig.Start();
        WindowRig.OpenPackage(engine, PackageWithFont());
        GameLanch launcher = WindowRig.DormantLauncher();

        WindowRig.InitUI(launcher);

        Ploxets.AssetHandle? handle = WindowRig.DefaultFontHandle;
        Assert.NotNull(handle);
        UiFont font = FontRegistry.Get(Name)!;
        Assert.Equal(Name, UiConfig.DefaultFont);
        Assert.Same(handle!.Asset, font.Asset);
        Assert.Equal(GameFont, font.Asset.Data);

        // Later lookups and a second InitUI are answered by the registry: the handle is the first load's.
        Assert.Same(font, FontLookup.Find(Name));
        WindowRig.InitUI(launcher);
        Assert.Same(handle, WindowRig.DefaultFontHandle);
        Assert.Same(font, FontRegistry.Get(Name));
        Assert.True(handle.IsValid);
    }

    [Theory]
    [InlineData("stzhongs sdf")]
    [InlineData("STZHONGS  SDF")]
    [InlineData("Other Font")]
    [InlineData("")]
    public void LookupsOfOtherNames_NeverAskThePackage(string other)
    {
        using EngineRig engine = WindowRig.Start();
        WindowRig.OpenPackage(engine, new() { ["Fonts/stzhongs sdf.otf"] = GameFont, ["Fonts/Other Font.otf"] = GameFont, ["Fonts/STZHONGS  SDF.otf"] = GameFont });
        Fixtures_BuiltInFont(engine);
        WindowRig.InitUI(WindowRig.DormantLauncher());

        UiFont found = FontLookup.Find(other);

        // The package holds a font under each of these names, yet what comes back is the default font's fallback.
        Assert.NotEqual(GameFont, found.Asset.Data);
        Assert.Null(WindowRig.DefaultFontHandle);
    }

    // The built-in resources hold the default font, so InitUI itself never reaches the package.
    private static void Fixtures_BuiltInFont(EngineRig engine)
    {
        string path = Path.Combine(engine.DataPath, BuiltIn.FolderName, "Fonts", Name + ".otf");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Fonts.Default.Data);
    }

    [Theory]
    [InlineData(Name + ".otf")]
    [InlineData("Fonts/" + Name + ".otf")]
    public void BuiltInFont_IsTakenWithoutAskingThePackage(string builtIn)
    {
        using EngineRig engine = WindowRig.Start();
        WindowRig.OpenPackage(engine, PackageWithFont());
        byte[] local = Fonts.Default.Data.Append((byte)0x42).ToArray();
        string path = Path.Combine(engine.DataPath, BuiltIn.FolderName, builtIn);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, local);

        WindowRig.InitUI(WindowRig.DormantLauncher());

        Assert.Null(WindowRig.DefaultFontHandle);
        Assert.Equal(local, FontRegistry.Get(Name)!.Asset.Data);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PackageWithoutTheFont_KeepsTheFailedHandle_AndAsksTheSystemsFonts_ThenFallsBackToTheEngineFont(bool systemHasIt)
    {
        using EngineRig engine = WindowRig.Start();
        WindowRig.OpenPackage(engine, new() { ["Art/x.txt"] = new byte[] { 1 } });
        // The operating system's fonts stand in for this machine's, whichever families it happens to have.
        var asked = new List<(string Names, int Size)>();
        var systemFont = new FontAsset(Name, Fonts.Default.Data.Append((byte)0x33).ToArray(), ".otf");
        FontLookup.SystemFontStep = (names, size) =>
        {
            asked.Add((string.Join("|", names), size));
            return systemHasIt ? systemFont : null;
        };

        WindowRig.InitUI(WindowRig.DormantLauncher());

        Ploxets.AssetHandle? handle = WindowRig.DefaultFontHandle;
        Assert.NotNull(handle);
        Assert.Null(handle!.Asset);
        Assert.Equal(new[] { (Name, FontLookup.SystemFontSize) }, asked);
        Assert.Same(systemHasIt ? systemFont : Fonts.Default, FontRegistry.Get(Name)!.Asset);
        Assert.Equal(Name, UiConfig.DefaultFont);
    }

    [Fact]
    public void TextMeshFontInThePackage_WarnsAndRegistersTheEngineFontUnderTheName()
    {
        using EngineRig engine = WindowRig.Start();
        WindowRig.OpenPackage(engine, PackageWithFont("Fonts/STZHONGS SDF.tmfont"));

        WindowRig.InitUI(WindowRig.DormantLauncher());

        Assert.Single(engine.MessagesAt(LogType.Warning), m => m.Contains("text-mesh", StringComparison.Ordinal));
        UiFont font = FontRegistry.Get(Name)!;
        Assert.Same(Fonts.Default, font.Asset);
        Assert.Equal(Name, font.Name);
    }

    // The package step belongs to the lookup from the launcher's creation on, not only from InitUI: a lookup made
    // earlier (the update window's texts) must not settle the name on a fallback that InitUI would then find registered.
    [Fact]
    public void LookupBeforeInitUI_AlreadyLoadsTheFontFromThePackage()
    {
        using EngineRig engine = WindowRig.Start();
        WindowRig.OpenPackage(engine, PackageWithFont());
        new Entity("boot").AddComponent<GameLanch>();

        UiFont early = FontLookup.Find(Name);

        Assert.Equal(GameFont, early.Asset.Data);
        Assert.NotNull(WindowRig.DefaultFontHandle);
        Assert.Same(WindowRig.DefaultFontHandle!.Asset, early.Asset);
    }

    [Fact]
    public void LookupBeforeInitUI_WithoutADefaultPackage_FailsAndRegistersNothing()
    {
        using EngineRig engine = WindowRig.Start();
        new Entity("boot").AddComponent<GameLanch>();

        var ex = Assert.Throws<InvalidOperationException>(() => FontLookup.Find(Name));

        Assert.Contains(Name, ex.Message, StringComparison.Ordinal);
        Assert.Null(FontRegistry.Get(Name));
    }

    [Fact]
    public void NoDefaultPackage_FailsTheLookupWithAnError()
    {
        using EngineRig engine = WindowRig.Start();
        var ex = Assert.Throws<System.Reflection.TargetInvocationException>(() => WindowRig.InitUI(WindowRig.DormantLauncher()));
        Assert.IsType<InvalidOperationException>(ex.InnerException);
        Assert.Contains(Name, ex.InnerException!.Message, StringComparison.Ordinal);
    }
}
