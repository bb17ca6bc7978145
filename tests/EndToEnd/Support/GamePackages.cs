using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ploxets;
using Ploxets.Build;
using TestSupport;

namespace EndToEnd;

/// <summary>
/// The sample game packed as the player ships it and as the asset server offers it, made once per test run the way
/// scripts/pack-game.sh makes them, but into folders of the run: game build 1 with the night background as the
/// built-in package of a copy of the player's data folder, game build 2 with the dawn background as version folder
/// "v2" of the asset server's root, padded to a download of a known size. All manifests are signed with a key that
/// lives only in this process.
/// </summary>
public sealed class GamePackages
{
    /// <summary>The package's name.</summary>
    public const string Package = "DefaultPackage";

    /// <summary>The component type of the UI probe, as the boot scene names it.</summary>
    public const string ProbeType = "UiProbe.UiTextProbe, UiProbe";

    private static readonly Lazy<Task<GamePackages>> Once = new(() => Task.Run(MakeAsync));

    private GamePackages(string work)
    {
        Work = work;
    }

    /// <summary>The packages of this test run, made by the first caller.</summary>
    public static Task<GamePackages> Shared => Once.Value;

    /// <summary>The run's work folder; every test writes below <see cref="RunsFolder"/>.</summary>
    public string Work { get; }

    /// <summary>Where each test makes the folder of its own player run.</summary>
    public string RunsFolder => Path.Combine(Work, "runs");

    /// <summary>Base64 of the public key the manifests verify against: the player's "manifestPublicKey".</summary>
    public string PublicKey { get; private set; } = "";

    /// <summary>A copy of the player's data folder whose built-in package is v1.</summary>
    public string DataV1 => Path.Combine(Work, "data-v1");

    /// <summary>A copy of the player's data folder whose built-in package is v1 without the metadata assembly "System.Core.dll".</summary>
    public string DataV1WithoutSystemCore => Path.Combine(Work, "data-v1-no-core");

    /// <summary>
    /// DevServer's root: "assets/version.txt" naming "v2", and the version folders v1, v2 and 3 (a copy of v2, the gray
    /// version); "assets-no-core/" likewise with a v2 that lacks "System.Core.dll".
    /// </summary>
    public string ServerRoot => Path.Combine(Work, "server");

    /// <summary>The folder under the server's root that offers, as "v2", game build 2 without "System.Core.dll".</summary>
    public const string AssetsWithoutSystemCore = "assets-no-core";

    /// <summary>The manifest of the built-in v1.</summary>
    public PackageManifest V1 { get; private set; } = new();

    /// <summary>
    /// The bytes of the bundles of v2 that v1 lacks, the download of the update: 3.5 MiB, a whole number of megabytes
    /// for the size question and a half for the progress text.
    /// </summary>
    public const long PendingBytes = 3_670_016;

    /// <summary>The manifest of the served v2.</summary>
    public PackageManifest V2 { get; private set; } = new();

    /// <summary>The built-in package folder of a data folder.</summary>
    public static string BuiltInPackage(string dataFolder) => Path.Combine(dataFolder, "plox", Package);

    private static async Task<GamePackages> MakeAsync()
    {
        string work = Path.Combine(Path.GetTempPath(), "quilso-e2e-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        // QUILSO_E2E_KEEP=1 keeps the run's folders (logs, caches, settings) for a look after the tests.
        if (Environment.GetEnvironmentVariable("QUILSO_E2E_KEEP") != "1")
        {
            AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(work);
        }
        var packages = new GamePackages(work);
        await packages.BuildAsync();
        return packages;
    }

    private async Task BuildAsync()
    {
        if (!File.Exists(Repository.PlayerDll))
        {
            throw new InvalidOperationException("The player is not built at " + Repository.PlayerDll);
        }

        string stage = Path.Combine(Work, "stage");
        TimeSpan limit = TimeSpan.FromSeconds(120);
        Task gameV1 = BuildGameAsync(1, stage, limit);
        Task gameV2 = BuildGameAsync(2, stage, limit);
        // The texture script compiles itself on first use; one run at a time keeps that build unshared.
        await PaintAsync(Path.Combine(stage, "v1", "Textures"), "night", limit);
        await PaintAsync(Path.Combine(stage, "v2", "Textures"), "dawn", limit);
        await Task.WhenAll(gameV1, gameV2);

        string framework = RuntimeEnvironment.GetRuntimeDirectory();
        foreach (string version in new[] { "v1", "v2" })
        {
            string dlls = Path.Combine(stage, version, "Dlls");
            File.Copy(Path.Combine(Repository.PlayerFolder, "Pelnex.dll"), Path.Combine(dlls, "Pelnex.dll"));
            foreach (string name in new[] { "mscorlib.dll", "System.dll", "System.Core.dll" })
            {
                File.Copy(Path.Combine(framework, name), Path.Combine(dlls, name));
            }
        }

        string v1WithoutCore = WithoutSystemCore(stage, "v1");
        string v2WithoutCore = WithoutSystemCore(stage, "v2");

        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        PublicKey = SigningKeys.PublicKeyBase64(key);

        MakeDataFolder(DataV1);
        V1 = Pack(key, Path.Combine(stage, "v1"), "v1", BuiltInPackage(DataV1));
        MakeDataFolder(DataV1WithoutSystemCore);
        Pack(key, v1WithoutCore, "v1", BuiltInPackage(DataV1WithoutSystemCore));

        string assets = Path.Combine(ServerRoot, "assets");
        V2 = PackPadded(key, Path.Combine(stage, "v2"), Path.Combine(assets, "v2"));
        Repository.CopyFolder(BuiltInPackage(DataV1), Path.Combine(assets, "v1"));
        Repository.CopyFolder(Path.Combine(assets, "v2"), Path.Combine(assets, "3"));
        File.WriteAllText(Path.Combine(assets, "version.txt"), "v2");

        string assetsWithoutCore = Path.Combine(ServerRoot, AssetsWithoutSystemCore);
        Pack(key, v2WithoutCore, "v2", Path.Combine(assetsWithoutCore, "v2"));
        File.WriteAllText(Path.Combine(assetsWithoutCore, "version.txt"), "v2");
    }

    private string WithoutSystemCore(string stage, string version)
    {
        string copy = Path.Combine(Work, "stage-" + version + "-no-core");
        Repository.CopyFolder(Path.Combine(stage, version), copy);
        File.Delete(Path.Combine(copy, "Dlls", "System.Core.dll"));
        return copy;
    }

    /// <summary>The game assembly of one build number, compiled into the stage without touching the game's own output.</summary>
    private static async Task BuildGameAsync(int number, string stage, TimeSpan limit)
    {
        string obj = Path.Combine(stage, "obj-v" + number) + Path.DirectorySeparatorChar;
        await Tool.DotnetAsync(Repository.Game, limit,
            "build", Path.Combine(Repository.Game, "Assembly-Quilso.csproj"),
            "-c", Repository.Configuration, "--no-restore", "--no-dependencies", "--disable-build-servers", "-nologo", "-clp:ErrorsOnly",
            "-p:QuilsoBuild=" + number,
            "-p:IntermediateOutputPath=" + obj,
            "-p:CopyBuildOutputToOutputDirectory=false",
            "-p:CopyOutputSymbolsToOutputDirectory=false",
            "-p:GenerateDependencyFile=false",
            "-p:ProduceReferenceAssembly=false");
        string dlls = Path.Combine(stage, "v" + number, "Dlls");
        Directory.CreateDirectory(dlls);
        File.Copy(Path.Combine(obj, "Assembly-Quilso.dll"), Path.Combine(dlls, "Assembly-Quilso.dll"));
    }

    private static Task PaintAsync(string folder, string theme, TimeSpan limit) =>
        Tool.DotnetAsync(Repository.Root, limit, "run", Path.Combine(Repository.Game, "tools", "make-textures.cs"), "--", folder, theme);

    /// <summary>
    /// Packs v2 with one more byte asset, "padding", that the game never loads, sized so that the download from v1 to
    /// v2 is exactly <see cref="PendingBytes"/>: the texts that show the download's size are then known in advance.
    /// </summary>
    private PackageManifest PackPadded(ECDsa key, string stage, string output)
    {
        string source = Path.Combine(Work, "package-v2");
        Repository.CopyFolder(Path.Combine(Repository.Game, "package"), source);
        string description = Path.Combine(source, PackageSource.FileName);
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        JsonObject package = JsonNode.Parse(File.ReadAllText(description), documentOptions: options)!.AsObject();
        package["groups"]!.AsArray().Add(new JsonObject
        {
            ["name"] = "Padding",
            ["pack"] = "file",
            ["folder"] = "Padding",
            ["address"] = "{file_noext}",
        });
        File.WriteAllText(description, package.ToJsonString());

        string padding = Path.Combine(Work, "stage-v2-padding");
        string file = Path.Combine(padding, "Padding", "padding.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Array.Empty<byte>());
        long without = PendingOf(Pack(key, stage, "v2", output, source, padding));
        if (without > PendingBytes)
        {
            throw new InvalidOperationException($"The update from v1 to v2 is {without} bytes before any padding, more than PendingBytes ({PendingBytes}): raise it and the texts that show it.");
        }

        File.WriteAllBytes(file, new byte[PendingBytes - without]);
        Directory.Delete(output, recursive: true);
        PackageManifest v2 = Pack(key, stage, "v2", output, source, padding);
        if (PendingOf(v2) != PendingBytes)
        {
            throw new InvalidOperationException($"The padded update from v1 to v2 is {PendingOf(v2)} bytes, not {PendingBytes}.");
        }

        return v2;
    }

    /// <summary>The bytes of the bundles that a manifest lists and v1 lacks.</summary>
    private long PendingOf(PackageManifest manifest) => manifest.Bundles.Where(b => V1.FindBundle(b.Name) is null).Sum(b => b.Size);

    private static PackageManifest Pack(ECDsa key, string stage, string version, string output, string? source = null, params string[] extra)
    {
        BuildResult result = PackageBuilder.Build(new BuildOptions
        {
            SourceFolder = source ?? Path.Combine(Repository.Game, "package"),
            ExtraFolders = new[] { Path.Combine(Repository.Game, "assets"), stage }.Concat(extra).ToArray(),
            OutputFolder = output,
            PackageName = Package,
            Version = version,
            SigningKey = key,
        });
        return result.Manifest;
    }

    /// <summary>The player's data folder without any built-in package, with a boot scene that also carries the UI probe.</summary>
    private static void MakeDataFolder(string target)
    {
        string source = Path.Combine(Repository.PlayerFolder, "PlayerData");
        Repository.CopyFolder(Path.Combine(source, "Resources"), Path.Combine(target, "Resources"));
        JsonObject scene = JsonNode.Parse(File.ReadAllText(Path.Combine(source, "boot.scene")))!.AsObject();
        scene["entities"]!.AsArray().Add(new JsonObject
        {
            ["name"] = "UiProbe",
            ["components"] = new JsonArray(new JsonObject { ["type"] = ProbeType }),
        });
        File.WriteAllText(Path.Combine(target, "boot.scene"), scene.ToJsonString());
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
