using System.Security.Cryptography;
using Ploxets;
using Ploxets.Build;
using TestSupport;

namespace Launcher.Tests.HotUpdate;

/// <summary>Builds "DefaultPackage" with the real builder into a test engine's built-in folder and trusts its key.</summary>
internal static class TestPackage
{
    public const string Name = "DefaultPackage";

    private const string Description = """
        { "groups": [ { "name": "HotGroup", "pack": "file", "folder": "Files", "address": "{group}_{file}" } ] }
        """;

    public static string BuiltInFolder(EngineRig engine) => Path.Combine(engine.DataPath, "plox", Name);

    /// <summary>Builds a package of the given files (name and size) into the built-in folder, signed with a new trusted key.</summary>
    public static BuildResult BuildBuiltIn(EngineRig engine, string version = "1.0.0", params (string Name, long Size)[] files)
    {
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        BuildResult result = Build(engine, BuiltInFolder(engine), key, version, files);
        PloxetsSystem.ManifestPublicKey = SigningKeys.PublicKeyBase64(key);
        return result;
    }

    /// <summary>Builds a package of the given files (name and size; none: one small assembly) into a folder: the built-in one or an asset-server version folder.</summary>
    public static BuildResult Build(EngineRig engine, string outputFolder, ECDsa key, string version, params (string Name, long Size)[] files)
    {
        string source = Path.Combine(engine.Root, "package-source-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(source, "Files"));
        File.WriteAllText(Path.Combine(source, PackageSource.FileName), Description);
        foreach ((string name, long size) in files.Length == 0 ? new[] { ("Assembly-Quilso.dll", 300L) } : files)
        {
            using FileStream f = File.Create(Path.Combine(source, "Files", name));
            f.SetLength(size);
        }

        return PackageBuilder.Build(new BuildOptions
        {
            SourceFolder = source,
            OutputFolder = outputFolder,
            PackageName = Name,
            Version = version,
            SigningKey = key,
        });
    }

    /// <summary>
    /// A built-in package whose one bundle has exactly the given size and is missing from the built-in folder,
    /// so that the Host mode's downloader counts it as pending; with a folder given, the bundle is moved there (an
    /// asset server's version folder) rather than deleted.
    /// </summary>
    public static void BuildWithPendingBundleOf(EngineRig engine, long bundleBytes, string? servedFrom = null)
    {
        const string file = "blob.bin";
        BuildResult probe = BuildBuiltIn(engine, "1.0.0", (file, 16));
        long overhead = probe.Manifest.Bundles.Single().Size - 16;
        Directory.Delete(BuiltInFolder(engine), recursive: true);
        BuildResult result = BuildBuiltIn(engine, "1.0.0", (file, bundleBytes - overhead));
        Assert.Equal(bundleBytes, result.Manifest.Bundles.Single().Size);
        MoveBundles(engine, servedFrom);
    }

    /// <summary>Takes every bundle out of the built-in folder: into a folder (an asset server's version folder), or away.</summary>
    public static void MoveBundles(EngineRig engine, string? servedFrom)
    {
        if (servedFrom is not null)
        {
            Directory.CreateDirectory(servedFrom);
        }

        foreach (string bundle in Directory.GetFiles(BuiltInFolder(engine), "*.bundle"))
        {
            if (servedFrom is null)
            {
                File.Delete(bundle);
            }
            else
            {
                File.Move(bundle, Path.Combine(servedFrom, Path.GetFileName(bundle)), overwrite: true);
            }
        }
    }

    /// <summary>Initialises the package system as the start-up pipeline does, before the package steps.</summary>
    public static void InitSystem()
    {
        PloxetsSystem.Initialize();
        PloxetsSystem.SetDefaultPackage(PloxetsSystem.FindPackage(Name) ?? PloxetsSystem.CreatePackage(Name));
    }
}
