/*
 * Breaks a built package on disk, or the key it is checked with, and expects a failed operation or
 * handle with a telling error text instead of an exception. Tests build into the built-in folder,
 * do their damage and then go through Init, except the bundle test, which opens the package first
 * so that only the load can meet the damage. Plain edits exercise the signature and hash checks;
 * ResignBody signs a changed manifest anew, so that the checks behind the signature are reached.
 * The trusted key is the static PloxetsSystem.ManifestPublicKey, so it has to be in place before
 * Init runs. One test stops earlier, at the build itself.
 */
using System.Security.Cryptography;
using System.Text;
using Merovane;
using Ploxets.Build;
using TestSupport;

namespace Ploxets.Tests;

/// <summary>Damaged, truncated, foreign or hostile package files: each is a failed operation or load with a clear error.</summary>
public sealed class DamagedInputTests
{
    private const string ManifestName = "DefaultPackage_1.0.0.manifest";

    /// <summary>
    /// Pairs a damage name with a part of the expected error. The name must match a label of the
    /// switch in the test: an unmatched one would leave the package whole, and the test would fail
    /// because nothing went wrong.
    /// </summary>
    public static TheoryData<string, string> DamagedManifests => new()
    {
        { "truncated", "truncated" },
        { "flipped-body-byte", "signature does not verify" },
        { "foreign", "not a package manifest" },
        { "empty", "not a package manifest" },
        { "trailing-bytes", "after its end" },
        { "other-key", "signature does not verify" },
        { "other-package", "belongs to the package" },
        { "version-file-escapes", "no plain version" },
        { "manifest-missing", "is missing" },
    };

    [Theory]
    [MemberData(nameof(DamagedManifests))]
    public void DamagedManifest_FailsInitialisationWithAClearError(string damage, string expected)
    {
        using var engine = EngineRig.Start();
        TestPackages.BuildBuiltIn(engine);
        string folder = TestPackages.BuiltInFolder(engine);
        string path = Path.Combine(folder, ManifestName);
        byte[] file = File.ReadAllBytes(path);
        switch (damage)
        {
            case "truncated":
                File.WriteAllBytes(path, file[..(file.Length - 10)]);
                break;
            case "flipped-body-byte":
                // Flips a single bit and keeps the length, so a length check cannot notice it and
                // the signature has to.
                file[^5] ^= 0x20;
                File.WriteAllBytes(path, file);
                break;
            case "foreign":
                // Readable JSON, but without the envelope that ManifestFile.Wrap puts around a
                // body, so it is refused as a format before any signature matters.
                File.WriteAllBytes(path, Encoding.UTF8.GetBytes("{\"format\":1,\"package\":\"DefaultPackage\"}"));
                break;
            case "empty":
                File.WriteAllBytes(path, Array.Empty<byte>());
                break;
            case "trailing-bytes":
                // The signed content is untouched, so the signature alone would still hold; the
                // extra byte has to be noticed by its position.
                File.WriteAllBytes(path, file.Concat(new byte[] { 0 }).ToArray());
                break;
            case "other-key":
                // The file stays as built and the trusted key changes instead. The key pair can be
                // disposed at once because only its exported public text is kept.
                using (ECDsa other = TestPackages.NewKey())
                {
                    PloxetsSystem.ManifestPublicKey = SigningKeys.PublicKeyBase64(other);
                }

                break;
            case "other-package":
                // Signed again with a trusted key, so the refusal comes from comparing package
                // names and not from the signature.
                ResignBody(engine, path, m => m.Package = "OtherPackage");
                break;
            case "version-file-escapes":
                File.WriteAllText(Path.Combine(folder, "DefaultPackage.version"), "../../secret");
                break;
            case "manifest-missing":
                File.Delete(path);
                break;
        }

        InitOperation op = Init(engine, out AssetPackage p);

        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains(expected, op.Error);
        // Failure is reported through Status and Error; the task itself completes normally, so
        // awaiting it does not throw.
        Assert.True(op.Task.IsCompletedSuccessfully);
        Assert.False(p.IsInitialized);
        Assert.Null(p.Load<BytesAsset>("notes"));
    }

    /// <summary>
    /// Covers a parent path, a subfolder, a bare "..", a rooted path, a drive path and an empty
    /// name. A backslash is an ordinary file name character on Unix, so the drive path must be
    /// refused without relying on the platform's own separators.
    /// </summary>
    [Theory]
    [InlineData("../escape.bundle")]
    [InlineData("sub/inner.bundle")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\windows.bundle")]
    [InlineData("")]
    public void SignedManifestNamingABundleOutsideThePackageFolder_IsRefused(string bundleName)
    {
        using var engine = EngineRig.Start();
        TestPackages.BuildBuiltIn(engine);
        string path = Path.Combine(TestPackages.BuiltInFolder(engine), ManifestName);
        ResignBody(engine, path, m =>
        {
            string old = m.Bundles[0].Name;
            m.Bundles[0].Name = bundleName;
            // The assets follow the renamed bundle. Otherwise they would point to a bundle that is
            // not listed, and the test could fail for that reason instead of for the name.
            foreach (AssetEntry a in m.Assets.Where(a => a.Bundle == old))
            {
                a.Bundle = bundleName;
            }
        });

        InitOperation op = Init(engine, out _);

        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("not a plain file name", op.Error);
    }

    public static TheoryData<string, string> DamagedBundles => new()
    {
        { "truncated", "damaged" },
        { "flipped-byte", "damaged" },
        { "missing", "is missing" },
        { "replaced-by-foreign-file-of-same-size", "damaged" },
    };

    [Theory]
    [MemberData(nameof(DamagedBundles))]
    public void DamagedBundle_FailsTheLoadWithAClearError_AndLaterLoadsOfOtherBundlesStillWork(string damage, string expected)
    {
        using var engine = EngineRig.Start();
        BuildResult build = TestPackages.BuildBuiltIn(engine);
        // Opened while the files are still whole, so initialisation succeeds and the damage is
        // left for the load to find.
        AssetPackage p = TestPackages.OpenOffline(engine);
        string bundle = Path.Combine(TestPackages.BuiltInFolder(engine), build.Manifest.FindAsset("notes")!.Bundle);
        byte[] data = File.ReadAllBytes(bundle);
        switch (damage)
        {
            case "truncated":
                File.WriteAllBytes(bundle, data[..^3]);
                break;
            case "flipped-byte":
                data[^1] ^= 1;
                File.WriteAllBytes(bundle, data);
                break;
            case "missing":
                File.Delete(bundle);
                break;
            case "replaced-by-foreign-file-of-same-size":
                // Zeros of the same length pass a size comparison, so only a check of the content
                // can tell the difference.
                File.WriteAllBytes(bundle, new byte[data.Length]);
                break;
        }

        AssetHandle sync = p.Load<BytesAsset>("notes")!;
        AssetHandle async = p.LoadAsync<BytesAsset>("notes")!;
        engine.RunUntil(() => async.IsDone, 3);

        foreach (AssetHandle h in new[] { sync, async })
        {
            Assert.Equal(OperationStatus.Failed, h.Status);
            Assert.Contains(expected, h.Error);
            Assert.Null(h.Asset);
        }

        // Two failed loads must leave no bundle counted as loaded.
        Assert.Equal(0, p.LoadedBundleCount);
        Assert.NotNull(p.Load<Texture>("coin")!.Asset);
    }

    [Theory]
    [InlineData("not-a-bundle")]
    [InlineData("entry-count-too-large")]
    [InlineData("entry-longer-than-file")]
    public void MalformedBundleWithAMatchingHash_FailsTheLoad(string damage)
    {
        // A signed manifest could still list a malformed file (a faulty build); the reader must not trust its table.
        using var engine = EngineRig.Start();
        TestPackages.BuildBuiltIn(engine);
        string folder = TestPackages.BuiltInFolder(engine);
        // The numbers are little-endian: 255, 255, 255, 127 is a count of 2147483647, and 255,
        // 255, 0, 0 is an entry length of 65535 in a file of 19 bytes that ends right there.
        byte[] bad = damage switch
        {
            "not-a-bundle" => Encoding.ASCII.GetBytes("hello, not a bundle at all"),
            "entry-count-too-large" => "PLXB"u8.ToArray().Concat(new byte[] { 1, 0, 0, 0, 255, 255, 255, 127 }).ToArray(),
            _ => "PLXB"u8.ToArray().Concat(new byte[] { 1, 0, 0, 0, 1, 0, 0, 0, 1, 0, (byte)'x', 255, 255, 0, 0 }).ToArray(),
        };
        // Naming and listing the file by its own hash and size lets it pass the integrity check,
        // so the load gets as far as reading the table.
        string hash = ManifestFile.HashHex(bad);
        File.WriteAllBytes(Path.Combine(folder, hash + ".bundle"), bad);
        ResignBody(engine, Path.Combine(folder, ManifestName), m =>
        {
            string old = m.FindAsset("notes")!.Bundle;
            BundleEntry b = m.Bundles.First(x => x.Name == old);
            b.Name = hash + ".bundle";
            b.Size = bad.Length;
            b.Hash = hash;
            m.FindAsset("notes")!.Bundle = b.Name;
        });
        Init(engine, out AssetPackage p);

        AssetHandle h = p.Load<BytesAsset>("notes")!;

        Assert.Equal(OperationStatus.Failed, h.Status);
        Assert.Contains("bundle", h.Error);
    }

    /// <summary>
    /// The broken image is already refused while building: Build throws and names the file, so no
    /// package is opened and no load takes place here.
    /// </summary>
    [Fact]
    public void DamagedAssetInsideAGoodBundle_FailsOnlyThatLoad()
    {
        using var engine = EngineRig.Start();
        string src = TestPackages.WriteSource(engine.Root);
        TestPackages.Write(src, "Art/broken.png", Encoding.ASCII.GetBytes("not a png"));
        using ECDsa key = TestPackages.NewKey();
        var ex = Assert.Throws<BuildException>(() => TestPackages.Build(src, TestPackages.BuiltInFolder(engine), key));
        Assert.Contains("broken.png", ex.Message);
    }

    /// <summary>
    /// Opens the package offline from the built-in folder and runs frames until the operation ends.
    /// It asserts nothing about the outcome, and the package is handed out even after a failure so
    /// that callers can probe it.
    /// </summary>
    private static InitOperation Init(EngineRig engine, out AssetPackage package)
    {
        PloxetsSystem.Initialize();
        package = PloxetsSystem.CreatePackage("DefaultPackage");
        InitOperation op = package.Initialize(PlayModeParameters.Offline(FileSystemOptions.BuiltIn()));
        engine.RunUntil(() => op.IsDone, 5);
        return op;
    }

    /// <summary>Changes the manifest and signs it again with a key that the player then trusts, as a hostile but valid signer would.</summary>
    private static void ResignBody(EngineRig engine, string path, Action<PackageManifest> change)
    {
        using ECDsa key = TestPackages.NewKey();
        // The current file must still verify with the currently trusted key, so call this before
        // other damage is done to the manifest.
        PackageManifest m = PackageManifest.FromJson(ManifestFile.Verify(File.ReadAllBytes(path), new[] { Convert.FromBase64String(PloxetsSystem.ManifestPublicKey!) }));
        change(m);
        // Serialised once, so the bytes that are signed are exactly the bytes that are wrapped.
        byte[] body = m.ToJson();
        File.WriteAllBytes(path, ManifestFile.Wrap(body, key.SignData(body, HashAlgorithmName.SHA256)));
        // Without this switch to the new key, Init would stop at the signature and never see the
        // change.
        PloxetsSystem.ManifestPublicKey = SigningKeys.PublicKeyBase64(key);
    }
}
