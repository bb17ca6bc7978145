/*
 * Checks how a font name is turned into a font. The lookup asks the registry, the resource folder,
 * its Fonts subfolder, the asset package step and the system step in that order, falls back to the
 * default font, and registers what it found under the asked name. Tests place marked fonts in
 * these sources or set the two static step hooks after the engine has started, then see which
 * source answered. The last test reads the machine's real fonts and needs DejaVu Sans installed.
 */
using Merovane;
using TestSupport;

namespace Vellum.Tests;

public sealed class FontLookupTests
{
    /// <summary>
    /// The order is the order of lookup, and each index is also the number given to Marked for that
    /// source. Reordering means changing the Marked calls as well.
    /// </summary>
    private static readonly string[] Holders = { "registry", "resource", "fontsFolder", "packageStep", "system" };

    // A font's bytes with a last byte that tells which source gave it.
    private static byte[] Marked(int source) => Fonts.Default.Data.Append((byte)(source + 1)).ToArray();

    /// <summary>
    /// Undoes Marked: source 3 is stored as byte 4 and read back as 3. The engine font carries no
    /// mark, so it is recognised by identity and gives -1, the same value Array.IndexOf gives for
    /// "nowhere".
    /// </summary>
    private static int SourceOf(UiFont font) => ReferenceEquals(font.Asset, Fonts.Default) ? -1 : font.Asset.Data[^1] - 1;

    [Theory]
    [InlineData("registry", false, false)]
    [InlineData("resource", false, false)]
    [InlineData("fontsFolder", false, false)]
    [InlineData("packageStep", true, false)]
    [InlineData("system", true, true)]
    [InlineData("nowhere", true, true)]
    public void Lookup_TakesTheFirstSourceThatHoldsTheName_AndRegistersIt(string holder, bool stepAsked, bool systemAsked)
    {
        using var engine = EngineRig.Start();
        int first = Array.IndexOf(Holders, holder);
        // The named holder and every source after it have the font. For "fontsFolder" that is
        // indexes 2 to 4, so a lookup in the wrong order returns a different mark. "nowhere"
        // leaves them all empty.
        bool Holds(string source) => first >= 0 && Array.IndexOf(Holders, source) >= first;
        if (Holds("registry"))
        {
            FontRegistry.RegisterAs("Face", new UiFont("Face", new FontAsset("Face", Marked(0), ".otf")));
        }

        if (Holds("resource"))
        {
            TestResources.WriteResource(engine.DataPath, "Face.otf", Marked(1));
        }

        if (Holds("fontsFolder"))
        {
            TestResources.WriteResource(engine.DataPath, "Fonts/Face.otf", Marked(2));
        }

        var stepNames = new List<string>();
        // Records the name even when it returns null, so the test can tell a step that was asked
        // in vain from one that was not reached.
        FontLookup.AssetPackageStep = n =>
        {
            stepNames.Add(n);
            return Holds("packageStep") ? new FontAsset(n, Marked(3), ".otf") : null;
        };
        var systemNames = new List<string>();
        FontLookup.SystemFontStep = (names, size) =>
        {
            systemNames.AddRange(names);
            return Holds("system") ? new FontAsset(names[0], Marked(4), ".otf") : null;
        };

        UiFont font = FontLookup.Find("Face");

        Assert.Equal(first, SourceOf(font));
        Assert.Equal(stepAsked ? new[] { "Face" } : Array.Empty<string>(), stepNames);
        Assert.Equal(systemAsked ? new[] { "Face" } : Array.Empty<string>(), systemNames);
        // The result must now sit in the registry, the engine font fallback included. The second
        // Find returns the same object without asking either step again, which the counts below
        // confirm.
        Assert.Same(font, FontRegistry.Get("Face"));
        Assert.Same(font, FontLookup.Find("Face"));
        Assert.True(stepNames.Count <= 1 && systemNames.Count <= 1);
    }

    /// <summary>
    /// The system step gets all the names in one call, split at commas and trimmed. The font keeps
    /// the full untrimmed text as its name, not the name of the asset that came back.
    /// </summary>
    [Fact]
    public void NameWithCommas_AsksTheSystemForEachTrimmedName_AtSize16()
    {
        using var engine = EngineRig.Start();
        IReadOnlyList<string>? asked = null;
        int askedSize = 0;
        FontLookup.SystemFontStep = (names, size) =>
        {
            (asked, askedSize) = (names, size);
            return new FontAsset("B", Marked(4), ".ttf");
        };

        UiFont font = FontLookup.Find(" Alpha Sans ,Beta  ");

        Assert.Equal(new[] { "Alpha Sans", "Beta" }, asked);
        Assert.Equal(16, askedSize);
        Assert.Equal(" Alpha Sans ,Beta  ", font.Name);
        Assert.Equal(16, font.BaseSize);
    }

    [Fact]
    public void Fallback_IsTheDefaultFontsEntryForOtherNames_AndTheEngineFontForTheDefaultName()
    {
        using var engine = EngineRig.Start();
        // Keeps fonts installed on the machine from answering, so the lookup is sure to reach the
        // fallback.
        FontLookup.SystemFontStep = (_, _) => null;
        UiConfig.DefaultFont = "Main";

        UiFont main = FontLookup.Find("Main");
        Assert.Same(Fonts.Default, main.Asset);
        Assert.Equal("Main", main.Name);

        var custom = new UiFont("Main", new FontAsset("Main", Marked(0), ".otf"));
        // The first Find already registered a fallback entry for "Main", and this replaces it.
        // "Missing" then gets this very object, registered under its own name although the font's
        // Name remains "Main".
        FontRegistry.Register(custom);
        Assert.Same(custom, FontLookup.Find("Missing"));
        Assert.Same(custom, FontRegistry.Get("Missing"));
    }

    [Fact]
    public void TextMeshFontAsset_WarnsOnce_AndFallsBack()
    {
        using var engine = EngineRig.Start();
        TestResources.WriteResource(engine.DataPath, "Mesh.tmfont", new byte[] { 1, 2, 3 });
        TestResources.WriteResource(engine.DataPath, "Plain.txt", "not a font");

        UiFont mesh = FontLookup.Find("Mesh");
        UiFont plain = FontLookup.Find("Plain");
        // The second lookup is served from the registry, so it adds no further warning. The text
        // file is no font either, but it must fall back without the text-mesh warning.
        FontLookup.Find("Mesh");

        Assert.Same(Fonts.Default, mesh.Asset);
        Assert.Same(Fonts.Default, plain.Asset);
        Assert.Single(engine.MessagesAt(LogType.Warning), m => m.Contains("text-mesh", StringComparison.Ordinal));
    }

    [Fact]
    public void PackageItemAddress_GivesThePackagesFont()
    {
        using var engine = EngineRig.Start();
        TestResources.WriteDialogPackage(engine.DataPath);
        UiLibrary.AddPackage("Ui/Dlg");
        var stepNames = new List<string>();
        FontLookup.AssetPackageStep = n =>
        {
            stepNames.Add(n);
            return null;
        };

        UiFont face = FontLookup.Find("ui://Dlg/face");

        Assert.Equal("ui://Dlg/face", face.Name);
        Assert.Equal(Fonts.Default.Data, face.Asset.Data);
        // The package's file has the same bytes as the engine font. A separate asset object is
        // what proves that the font came from the package and not from the fallback.
        Assert.NotSame(Fonts.Default, face.Asset);
        Assert.Empty(stepNames);
    }

    [Fact]
    public void SystemFonts_FindsInstalledFamiliesByName_AndNothingForUnknownOnes()
    {
        string? dejavu = SystemFonts.FindFile("DejaVu Sans");
        Assert.NotNull(dejavu);
        Assert.Equal("DejaVuSans.ttf", Path.GetFileName(dejavu));
        Assert.Equal(dejavu, SystemFonts.FindFile("dejavu sans"));

        // Names are tried in order and unknown ones passed over, so the second name supplies the
        // font. With no match at all the result is null, not a substitute.
        FontAsset? f = SystemFonts.Create(new[] { "No Such Family 7f3a", "DejaVu Sans" }, 16);
        Assert.NotNull(f);
        Assert.Equal(File.ReadAllBytes(dejavu!), f!.Data);
        Assert.Equal(".ttf", f.FileType);
        Assert.Null(SystemFonts.Create(new[] { "No Such Family 7f3a" }, 16));
        Assert.Null(SystemFonts.FindFile(""));
    }
}
