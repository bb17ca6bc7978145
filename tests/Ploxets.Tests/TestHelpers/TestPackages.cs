using System.Security.Cryptography;
using System.Text;
using Merovane;
using Ploxets;
using Ploxets.Build;
using TestSupport;

namespace Ploxets.Tests;

/// <summary>Writes small package sources and builds them with the real builder; no binary fixtures are committed.</summary>
public static class TestPackages
{
    public const string Package = "DefaultPackage";

    public static readonly byte[] AssemblyBytes = Enumerable.Range(0, 300).Select(i => (byte)(i * 7)).ToArray();

    public const string PackageJson = """
        {
          "groups": [
            { "name": "HotGroup", "pack": "group", "rules": [
                { "folder": "HotGroup/Code", "pattern": "*.dll", "address": "{group}_{file}" },
                { "folder": "HotGroup/Prefabs", "pattern": "*.prefab", "address": "{group}_{file_noext}" } ] },
            { "name": "Fonts", "pack": "file", "folder": "Fonts", "pattern": "*.otf;*.ttf;*.tmfont", "address": "{file_noext}" },
            { "name": "Art", "pack": "file", "folder": "Art", "address": "{file_noext}" },
            { "name": "Scenes", "pack": "file", "folder": "Scenes", "pattern": "*.scene", "address": "{file_noext}" },
            { "name": "UI", "pack": "group", "folder": "UI", "address": "{file_noext}" }
          ]
        }
        """;

    /// <summary>Writes the standard source folder: assemblies, the entry prefab, fonts, a texture, text, scenes and a UI package.</summary>
    public static string WriteSource(string root)
    {
        string src = Path.Combine(root, "source");
        Write(src, "package.json", Encoding.UTF8.GetBytes(PackageJson));
        Write(src, "HotGroup/Code/Assembly-Quilso.dll", AssemblyBytes);
        Write(src, "HotGroup/Code/mscorlib.dll", new byte[] { 1, 2, 3 });
        Write(src, "HotGroup/Prefabs/GameApp.prefab", Prefab.Serialize(new EntityTemplate
        {
            Name = "GameApp",
            Components = { new ComponentTemplate { Type = typeof(Marker).FullName!, Fields = new System.Text.Json.Nodes.JsonObject { ["Label"] = "entry" } } },
        }));
        Write(src, "Fonts/STZHONGS SDF.otf", Encoding.ASCII.GetBytes("OTTO-not-a-real-font"));
        Write(src, "Fonts/Title SDF.tmfont", new byte[] { 9, 9, 9 });
        Write(src, "Art/Icon/coin.png", Texture.EncodePng(2, 2, new byte[16] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255 }));
        Write(src, "Art/notes.txt", Encoding.UTF8.GetBytes("hello package"));
        Write(src, "Scenes/Level1.scene", SceneAsset.Serialize("Level1", new List<EntityTemplate> { new() { Name = "L1Root" } }));
        Write(src, "Scenes/Level2.scene", SceneAsset.Serialize("Level2", new List<EntityTemplate> { new() { Name = "L2Root" } }));
        Write(src, "UI/UIMain_fui.bytes", Encoding.UTF8.GetBytes("ui-package-description"));
        Write(src, "UI/UIMain_atlas0.png", Texture.EncodePng(1, 1, new byte[] { 1, 2, 3, 255 }));
        return src;
    }

    public static void Write(string folder, string relative, byte[] data)
    {
        string path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    public static ECDsa NewKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static BuildResult Build(string source, string output, ECDsa key, string version = "1.0.0", string package = Package) =>
        PackageBuilder.Build(new BuildOptions { SourceFolder = source, OutputFolder = output, PackageName = package, Version = version, SigningKey = key });

    /// <summary>The built-in package folder of the running test engine.</summary>
    public static string BuiltInFolder(EngineRig engine, string package = Package) => Path.Combine(engine.DataPath, "plox", package);

    /// <summary>Builds the standard package into the engine's built-in folder and trusts its key.</summary>
    public static BuildResult BuildBuiltIn(EngineRig engine, string version = "1.0.0")
    {
        using ECDsa key = NewKey();
        BuildResult r = Build(WriteSource(engine.Root), BuiltInFolder(engine), key, version);
        PloxetsSystem.ManifestPublicKey = SigningKeys.PublicKeyBase64(key);
        return r;
    }

    /// <summary>Initialises the system and the default package in the Offline mode and runs frames until it finishes.</summary>
    public static AssetPackage OpenOffline(EngineRig engine)
    {
        if (!PloxetsSystem.Initialized)
        {
            PloxetsSystem.Initialize();
        }

        AssetPackage p = PloxetsSystem.FindPackage(Package) ?? PloxetsSystem.CreatePackage(Package);
        PloxetsSystem.SetDefaultPackage(p);
        InitOperation op = p.Initialize(PlayModeParameters.Offline(FileSystemOptions.BuiltIn()));
        engine.RunUntil(() => op.IsDone, 10);
        Assert.True(op.Status == OperationStatus.Succeeded, op.Error);
        return p;
    }

    /// <summary>A built package ready to load from: built-in files, trusted key, initialised Offline.</summary>
    public static AssetPackage Ready(EngineRig engine)
    {
        BuildBuiltIn(engine);
        return OpenOffline(engine);
    }
}
