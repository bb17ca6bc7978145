using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Launcher.Foundation;
using Merovane;
using Ploxets;
using Ploxets.Build;
using TestSupport;

namespace Launcher.Tests.Resources;

/// <summary>
/// Builds small packages with the real package builder into a test engine's built-in folder and opens them as
/// the default package, as start-up does.
/// </summary>
internal static class LauncherPackages
{
    public const string Name = "DefaultPackage";

    /// <summary>Writes a package source folder from files (relative path to bytes) and a description of its groups.</summary>
    public static string WriteSource(EngineRig engine, object groups, IReadOnlyDictionary<string, byte[]> files)
    {
        string src = Path.Combine(engine.Root, "source-" + Guid.NewGuid().ToString("N")[..8]);
        Write(src, PackageSource.FileName, JsonSerializer.SerializeToUtf8Bytes(new { groups }));
        foreach ((string relative, byte[] data) in files)
        {
            Write(src, relative, data);
        }

        return src;
    }

    /// <summary>Builds a source folder into the built-in folder and trusts the signing key.</summary>
    public static void BuildBuiltIn(EngineRig engine, string source)
    {
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        PackageBuilder.Build(new BuildOptions
        {
            SourceFolder = source,
            OutputFolder = Path.Combine(engine.DataPath, "plox", Name),
            PackageName = Name,
            Version = "1.0.0",
            SigningKey = key,
        });
        PloxetsSystem.ManifestPublicKey = SigningKeys.PublicKeyBase64(key);
    }

    /// <summary>
    /// Builds the group "HotGroup" as start-up's last stage reads it into the built-in folder: the assemblies under
    /// "HotGroup/Code" (addresses "HotGroup_" + file name) and the prefabs under "HotGroup/Prefabs" (without extension).
    /// </summary>
    public static void BuildHotGroup(EngineRig engine, IReadOnlyDictionary<string, byte[]> files)
    {
        string source = WriteSource(
            engine,
            new object[]
            {
                new
                {
                    name = "HotGroup",
                    pack = "group",
                    rules = new object[]
                    {
                        new { folder = "HotGroup/Code", pattern = "*.dll", address = "{group}_{file}" },
                        new { folder = "HotGroup/Prefabs", pattern = "*.prefab", address = "{group}_{file_noext}" },
                    },
                },
            },
            files);
        BuildBuiltIn(engine, source);
    }

    /// <summary>Initialises the package system and makes "DefaultPackage" the default package, without initialising it.</summary>
    public static AssetPackage CreateDefault()
    {
        if (!PloxetsSystem.Initialized)
        {
            PloxetsSystem.Initialize();
        }

        AssetPackage package = PloxetsSystem.FindPackage(Name) ?? PloxetsSystem.CreatePackage(Name);
        PloxetsSystem.SetDefaultPackage(package);
        return package;
    }

    /// <summary>Opens the built-in package in the offline play mode and runs frames until it is ready.</summary>
    public static AssetPackage OpenOffline(EngineRig engine)
    {
        AssetPackage package = CreateDefault();
        InitOperation op = package.Initialize(PlayModeParameters.Offline(FileSystemOptions.BuiltIn()));
        engine.RunUntil(() => op.IsDone, 30, "package initialisation");
        Assert.True(op.Status == OperationStatus.Succeeded, op.Error);
        return package;
    }

    public static byte[] Png(byte red) => Texture.EncodePng(1, 1, new byte[] { red, 0, 0, 255 });

    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    private static void Write(string folder, string relative, byte[] data)
    {
        string path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }
}
