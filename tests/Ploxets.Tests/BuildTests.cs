/*
 * Tests the package build from source folder to signed output, both through the builder and
 * through the PackTool command line. TestPackages writes a small source tree under a temporary
 * root and builds it into an output folder with a given key. The tests then compare the manifest
 * returned in the BuildResult with the files on disk: the version file, the manifest and the
 * bundles named after their content hash. Signatures are checked by opening the manifest file with
 * ManifestFile.Open, which throws when the key does not match.
 */
using Merovane;
using Ploxets.Build;

namespace Ploxets.Tests;

public sealed class BuildTests : IDisposable
{
    /// <summary>
    /// Differs for each test case, since xUnit creates a new instance per case; sources, outputs
    /// and keys all live below it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ploxets-build-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Some cases, such as the rejected commands, never create the folder, so its absence is not an
    /// error. Any other failure to delete still surfaces.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>
    /// The address is what a game asks for, and the path is what the manifest records under
    /// Assets/AssetsPackage. The DLL keeps its extension in its address while the prefab loses its
    /// own. The kind does not map to one extension: .dll and .bytes files are both Bytes.
    /// </summary>
    [Theory]
    [InlineData("HotGroup_Assembly-Quilso.dll", AssetKind.Bytes, "Assets/AssetsPackage/HotGroup/Code/Assembly-Quilso.dll")]
    [InlineData("HotGroup_GameApp", AssetKind.Prefab, "Assets/AssetsPackage/HotGroup/Prefabs/GameApp.prefab")]
    [InlineData("STZHONGS SDF", AssetKind.Font, "Assets/AssetsPackage/Fonts/STZHONGS SDF.otf")]
    [InlineData("Title SDF", AssetKind.TextMeshFont, "Assets/AssetsPackage/Fonts/Title SDF.tmfont")]
    [InlineData("coin", AssetKind.Texture, "Assets/AssetsPackage/Art/Icon/coin.png")]
    [InlineData("Level1", AssetKind.Scene, "Assets/AssetsPackage/Scenes/Level1.scene")]
    [InlineData("UIMain_fui", AssetKind.Bytes, "Assets/AssetsPackage/UI/UIMain_fui.bytes")]
    public void Build_GivesTheAddressKindAndPathOfEachAsset(string address, AssetKind kind, string path)
    {
        using var key = TestPackages.NewKey();
        BuildResult r = TestPackages.Build(TestPackages.WriteSource(_root), Path.Combine(_root, "out"), key);

        AssetEntry? a = r.Manifest.FindAsset(address);
        Assert.NotNull(a);
        Assert.Equal(kind, a.Kind);
        Assert.Equal(path, a.Path);
        // An asset refers to its bundle by name, so a name missing from the bundle list would
        // leave the asset impossible to load.
        Assert.NotNull(r.Manifest.FindBundle(a.Bundle));
    }

    [Fact]
    public void Build_WritesVersionFileNamedAfterPackage_AndBundlesMatchingTheManifest()
    {
        using var key = TestPackages.NewKey();
        string output = Path.Combine(_root, "out");
        BuildResult r = TestPackages.Build(TestPackages.WriteSource(_root), output, key, "2.5");

        // The comparison is exact, so the version file may hold nothing but the version, not even
        // a final newline.
        Assert.Equal("2.5", File.ReadAllText(Path.Combine(output, "DefaultPackage.version")));
        Assert.False(File.Exists(Path.Combine(output, "version.txt")));
        Assert.True(File.Exists(Path.Combine(output, "DefaultPackage_2.5.manifest")));
        // Checks the link between manifest and disk for each bundle: size and hash are taken from
        // the file's bytes, and the file name is that hash plus ".bundle". A change to the hash or
        // to the naming has to be made on both sides.
        foreach (BundleEntry b in r.Manifest.Bundles)
        {
            byte[] data = File.ReadAllBytes(Path.Combine(output, b.Name));
            Assert.Equal(b.Size, data.Length);
            Assert.Equal(b.Hash, ManifestFile.HashHex(data));
            Assert.Equal(b.Hash + ".bundle", b.Name);
        }

        // Per-file groups give one bundle per asset, whole groups one bundle for all.
        string hotBundle = r.Manifest.FindAsset("HotGroup_GameApp")!.Bundle;
        Assert.Equal(hotBundle, r.Manifest.FindAsset("HotGroup_Assembly-Quilso.dll")!.Bundle);
        Assert.NotEqual(r.Manifest.FindAsset("Level1")!.Bundle, r.Manifest.FindAsset("Level2")!.Bundle);
    }

    [Fact]
    public void Build_SignsTheManifest_SoThatOnlyItsKeyVerifiesIt()
    {
        using var key = TestPackages.NewKey();
        using var other = TestPackages.NewKey();
        BuildResult r = TestPackages.Build(TestPackages.WriteSource(_root), Path.Combine(_root, "out"), key);
        // Reads the file back from disk, so the check covers the bytes a player would receive and
        // not the manifest object in memory.
        byte[] file = File.ReadAllBytes(r.ManifestPath);

        PackageManifest m = ManifestFile.Open(file, new[] { key.ExportSubjectPublicKeyInfo() }, "DefaultPackage", "1.0.0");
        Assert.Equal(r.Manifest.Assets.Count, m.Assets.Count);
        // Only the key differs from the successful call above, so the failure must come from the
        // signature, and the message has to say so.
        var ex = Assert.Throws<PackageFormatException>(() => ManifestFile.Open(file, new[] { other.ExportSubjectPublicKeyInfo() }, "DefaultPackage", "1.0.0"));
        Assert.Contains("signature", ex.Message);
    }

    [Fact]
    public void Build_OfTheSameInput_GivesTheSameBytes()
    {
        using var key = TestPackages.NewKey();
        string src = TestPackages.WriteSource(_root);
        BuildResult a = TestPackages.Build(src, Path.Combine(_root, "a"), key);
        BuildResult b = TestPackages.Build(src, Path.Combine(_root, "b"), key);

        Assert.Equal(a.Manifest.ToJson(), b.Manifest.ToJson());
        // Compares the bundle bytes across the two folders. The signed manifest files are not
        // compared here; only their JSON content is, above.
        foreach (BundleEntry e in a.Manifest.Bundles)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(_root, "a", e.Name)), File.ReadAllBytes(Path.Combine(_root, "b", e.Name)));
        }

        // Into the same folder, even the signed file stays byte for byte.
        byte[] before = File.ReadAllBytes(a.ManifestPath);
        // Builds into a folder that already holds the result. The old manifest bytes are read
        // beforehand because this build may write to the same file. Zero bundles written shows
        // that existing bundles are reused.
        BuildResult again = TestPackages.Build(src, Path.Combine(_root, "a"), key);
        Assert.Equal(before, File.ReadAllBytes(again.ManifestPath));
        Assert.Equal(0, again.BundlesWritten);
    }

    [Fact]
    public void Build_AfterOneAssetChanged_RenamesOnlyThatAssetsBundle()
    {
        using var key = TestPackages.NewKey();
        string src = TestPackages.WriteSource(_root);
        BuildResult v1 = TestPackages.Build(src, Path.Combine(_root, "v1"), key, "1");
        // Changes one file between the builds; the version also moves from 1 to 2, which must not
        // affect bundle names.
        File.WriteAllText(Path.Combine(src, "Art", "notes.txt"), "changed");
        BuildResult v2 = TestPackages.Build(src, Path.Combine(_root, "v2"), key, "2");

        // Matches assets by address and keeps those whose bundle name differs. Because the name is
        // the content hash, a new name means new content, and clients would have to fetch that
        // bundle again. The lookup expects each address of the first build to exist in the second.
        var changed = v1.Manifest.Assets.Where(a => v2.Manifest.FindAsset(a.Address)!.Bundle != a.Bundle).Select(a => a.Address).ToArray();
        Assert.Equal(new[] { "notes" }, changed);
    }

    [Fact]
    public void Build_TakesExtraFoldersAsPartOfTheSource()
    {
        using var key = TestPackages.NewKey();
        string src = TestPackages.WriteSource(_root);
        // Removes the DLL from the main source, so the asset found at the end can only come from
        // the extra folder.
        File.Delete(Path.Combine(src, "HotGroup", "Code", "Assembly-Quilso.dll"));
        string extra = Path.Combine(_root, "compiled");
        TestPackages.Write(extra, "HotGroup/Code/Assembly-Quilso.dll", TestPackages.AssemblyBytes);

        BuildResult r = PackageBuilder.Build(new BuildOptions
        {
            SourceFolder = src, ExtraFolders = new[] { extra }, OutputFolder = Path.Combine(_root, "out"),
            PackageName = "DefaultPackage", Version = "1", SigningKey = key,
        });

        // The path is the one the DLL would have had in the main source: files in an extra folder
        // are placed by their path relative to that folder.
        Assert.Equal("Assets/AssetsPackage/HotGroup/Code/Assembly-Quilso.dll", r.Manifest.FindAsset("HotGroup_Assembly-Quilso.dll")?.Path);
    }

    /// <summary>
    /// Pairs a package.json with a piece of the expected message. In the first case the fixed
    /// address "same" goes to more than one file in Art, which makes the address ambiguous. The
    /// others are a folder outside the source, a group name containing a path, an unknown
    /// placeholder, a prefab that is not valid JSON, and a package.json cut off in the middle.
    /// </summary>
    public static TheoryData<string, string> BadSources => new()
    {
        { """{ "groups": [ { "name": "A", "folder": "Art", "address": "same" } ] }""", "given to both" },
        { """{ "groups": [ { "name": "A", "folder": "../outside" } ] }""", "outside" },
        { """{ "groups": [ { "name": "../A", "folder": "Art" } ] }""", "not a plain name" },
        { """{ "groups": [ { "name": "A", "folder": "Art", "address": "{nope}" } ] }""", "gives" },
        { """{ "groups": [ { "name": "S", "folder": "Broken" } ] }""", "cannot be read as Prefab" },
        { """{ "groups": [ """, "package.json" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void Build_RefusesBadSourcesWithAClearError(string packageJson, string expected)
    {
        using var key = TestPackages.NewKey();
        string src = TestPackages.WriteSource(_root);
        File.WriteAllText(Path.Combine(src, "package.json"), packageJson);
        // Written in every case, but only the group over the "Broken" folder reads it; the other
        // cases must fail for their own reason.
        TestPackages.Write(src, "Broken/bad.prefab", "{ not json"u8.ToArray());

        var ex = Assert.Throws<BuildException>(() => TestPackages.Build(src, Path.Combine(_root, "out"), key));
        Assert.Contains(expected, ex.Message);
        // A refused build must leave no version file, so nothing in the output folder presents it
        // as a finished version.
        Assert.False(File.Exists(Path.Combine(_root, "out", "DefaultPackage.version")));
    }

    [Fact]
    public void PackTool_WithoutAKey_MakesAThrowawayPairOnce_AndPrintsItsPublicKey()
    {
        string src = TestPackages.WriteSource(_root);
        string keys = Path.Combine(_root, "keys");
        // Runs the tool in-process and returns what it printed. Both calls share the keys folder
        // but not the output folder, so the second can find the pair made by the first.
        string Run(string outDir)
        {
            var output = new StringWriter();
            int code = PackTool.Program.Run(new[] { "build", "--source", src, "--out", outDir, "--package", "DefaultPackage", "--version", "3", "--keys-dir", keys }, output, new StringWriter());
            Assert.Equal(0, code);
            return output.ToString();
        }

        string first = Run(Path.Combine(_root, "o1"));
        string second = Run(Path.Combine(_root, "o2"));
        // Read after both runs. Had the second run made a new pair, this would be the newer key
        // and the check against the first output would fail.
        string pub = File.ReadAllText(Path.Combine(keys, SigningKeys.ThrowawayPublicFile)).Trim();

        Assert.Contains("new throwaway key", first);
        Assert.Contains("ManifestPublicKey: " + pub, first);
        Assert.Contains("ManifestPublicKey: " + pub, second);
        byte[] manifest = File.ReadAllBytes(Path.Combine(_root, "o2", "DefaultPackage_3.manifest"));
        // Needs no assertion, because Open throws if the printed key does not verify the second
        // manifest.
        ManifestFile.Open(manifest, new[] { Convert.FromBase64String(pub) }, "DefaultPackage", "3");
    }

    [Fact]
    public void PackTool_SignsWithTheGivenKeyFile()
    {
        string src = TestPackages.WriteSource(_root);
        using var key = TestPackages.NewKey();
        string keyFile = Path.Combine(_root, "k.pem");
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());

        // Passes both a key file and a keys folder. The key file takes precedence, and the folder
        // must not even be created.
        int code = PackTool.Program.Run(new[] { "build", "--source", src, "--out", Path.Combine(_root, "o"), "--package", "P", "--version", "1", "--key", keyFile, "--keys-dir", Path.Combine(_root, "unused") }, new StringWriter(), new StringWriter());

        Assert.Equal(0, code);
        ManifestFile.Open(File.ReadAllBytes(Path.Combine(_root, "o", "P_1.manifest")), new[] { key.ExportSubjectPublicKeyInfo() }, "P", "1");
        Assert.False(Directory.Exists(Path.Combine(_root, "unused")));
    }

    /// <summary>
    /// The cases are no arguments, an option without its value, a build lacking required options
    /// and an unknown command. Each must be reported through exit code 2 and not through an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "build", "--source" }, 2)]
    [InlineData(new[] { "build", "--source", "x" }, 2)]
    [InlineData(new[] { "frobnicate" }, 2)]
    public void PackTool_RejectsIncompleteCommands(string[] args, int expected)
    {
        Assert.Equal(expected, PackTool.Program.Run(args, new StringWriter(), new StringWriter()));
    }
}
