using System.Security.Cryptography;
using System.Text;
using Merovane;
using Ploxets.Build;
using TestSupport;

namespace Ploxets.Tests;

/// <summary>
/// A DevServer on a free loopback port per test, a signing key, and package builds: a remote version 2.0.0 of
/// several byte-asset bundles (one bundle per asset) in the server's "v" folder, and a built-in 1.0.0 that shares the
/// first asset with it.
/// </summary>
public abstract class HostRig : ServerRig
{
    public const string Package = "DefaultPackage";

    /// <summary>Sizes of the remote assets; the first two are equal so their bundles have the same size.</summary>
    public static readonly int[] RemoteSizes = { 20_000, 20_000, 50_000, 120_000, 300_000, 64_000, 5_000, 200_000 };

    private EngineRig? _engine;

    protected ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The remote build's manifest (version 2.0.0 under "v").</summary>
    protected PackageManifest Remote { get; private set; } = null!;

    /// <summary>The remote root as the remote services take it.</summary>
    protected string RemoteRoot => Server.Url("v");

    protected override TimeSpan HoldLimit => TimeSpan.FromSeconds(30);

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Remote = BuildPackage(Path.Combine(AssetRoot, "v"), "2.0.0", RemoteSizes);
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        Key.Dispose();
    }

    /// <summary>The bytes of asset i: the same for the same index and size in every build.</summary>
    public static byte[] AssetBytes(int index, int size)
    {
        var data = new byte[size];
        new Random(1000 + index).NextBytes(data);
        return data;
    }

    /// <summary>Builds a package of byte assets "Data/fNN.bytes" (addresses "fNN"), one bundle each, into a folder.</summary>
    protected PackageManifest BuildPackage(string output, string version, IReadOnlyList<int> sizes, string? sourceName = null)
    {
        string source = Path.Combine(Workspace, sourceName ?? "src-" + version);
        if (Directory.Exists(source))
        {
            Directory.Delete(source, true);
        }

        TestPackages.Write(source, "package.json", Encoding.UTF8.GetBytes("""
            { "groups": [ { "name": "Data", "pack": "file", "folder": "Data", "address": "{file_noext}" } ] }
            """));
        for (int i = 0; i < sizes.Count; i++)
        {
            TestPackages.Write(source, $"Data/f{i:00}.bytes", AssetBytes(i, sizes[i]));
        }

        return PackageBuilder.Build(new BuildOptions { SourceFolder = source, OutputFolder = output, PackageName = Package, Version = version, SigningKey = Key }).Manifest;
    }

    /// <summary>The bundle of remote asset i.</summary>
    protected BundleEntry RemoteBundle(int index) => Remote.Bundles.Single(b => b.Name == Remote.FindAsset($"f{index:00}")!.Bundle);

    /// <summary>The server path of a remote bundle, for fault rules and request counts.</summary>
    protected static string PathOf(BundleEntry b) => "v/" + b.Name;

    /// <summary>
    /// Starts a headless engine whose built-in folder holds 1.0.0 (the first remote asset only). Its clock moves a
    /// fixed step each frame, and frames are not paced, so the frame clock runs far ahead of the wall clock and the
    /// downloader's pauses between tries pass in a moment; a step of 0 stands the clock still for the test to move.
    /// </summary>
    protected EngineRig StartEngine(string? persistent = null, bool builtIn = true, double fixedStep = 1.0 / 60)
    {
        EngineRig engine = _engine = EngineRig.Start(o =>
        {
            o.FixedStep = fixedStep;
            if (persistent is not null)
            {
                o.PersistentDataPath = persistent;
            }
        });
        if (builtIn)
        {
            BuildPackage(Path.Combine(engine.DataPath, "plox", Package), "1.0.0", RemoteSizes.Take(1).ToArray(), "src-builtin-" + Guid.NewGuid().ToString("N"));
        }

        PloxetsSystem.ManifestPublicKey = SigningKeys.PublicKeyBase64(Key);
        PloxetsSystem.Initialize();
        return engine;
    }

    /// <summary>Initialises the package in the Host mode: built-in folder, then the cache fetching through the remote.</summary>
    protected AssetPackage OpenHost(EngineRig engine, IRemoteServices remote, string? cacheRoot = null)
    {
        AssetPackage p = PloxetsSystem.CreatePackage(Package);
        PloxetsSystem.SetDefaultPackage(p);
        InitOperation op = p.Initialize(PlayModeParameters.Host(FileSystemOptions.BuiltIn(), FileSystemOptions.Cache(remote, cacheRoot)));
        Run(() => op.IsDone);
        Assert.True(op.Status == OperationStatus.Succeeded, op.Error);
        return p;
    }

    /// <summary>Opens the package and brings its manifest to the remote 2.0.0.</summary>
    protected AssetPackage OpenUpdated(EngineRig engine, IRemoteServices? remote = null, string? cacheRoot = null)
    {
        AssetPackage p = OpenHost(engine, remote ?? new TestRemote(RemoteRoot), cacheRoot);
        ManifestOperation m = p.UpdateManifest("2.0.0", 5);
        Run(() => m.IsDone);
        Assert.True(m.Status == OperationStatus.Succeeded, m.Error);
        return p;
    }

    /// <summary>Runs frames of the engine started last until the condition holds, bounded by wall time.</summary>
    protected void Run(Func<bool> condition, double seconds = 30) =>
        (_engine ?? throw new InvalidOperationException("No engine was started.")).RunUntilWithin(condition, seconds);

    /// <summary>Starts a downloader and runs frames until it has finished, recording its reports.</summary>
    protected DownloadRecord Download(AssetPackage p, int maxConcurrent = 3, int retries = 3, int timeoutSeconds = 1, double seconds = 60)
    {
        Downloader d = p.CreateDownloader(maxConcurrent, retries, timeoutSeconds);
        var record = new DownloadRecord(d);
        d.OnError = e =>
        {
            record.OffMainThread |= !MainThread.IsMainThread;
            record.Errors.Add(e);
        };
        d.OnProgress = pr =>
        {
            record.OffMainThread |= !MainThread.IsMainThread;
            record.Progress.Add(pr);
        };
        d.Start();
        Run(() => d.IsDone, seconds);
        return record;
    }

    protected static string CacheFolder(EngineRig engine) => Path.Combine(engine.PersistentDataPath, "plox", Package);

    /// <summary>The cache's bundle files and temporary files, checked: every bundle file is listed, whole and has its hash.</summary>
    protected static CacheContents InspectCache(string folder, PackageManifest manifest)
    {
        var whole = new List<string>();
        var temporary = new List<string>();
        if (!Directory.Exists(folder))
        {
            return new CacheContents(whole, temporary);
        }

        foreach (string path in Directory.EnumerateFiles(folder))
        {
            string name = Path.GetFileName(path);
            if (name.EndsWith(".part", StringComparison.Ordinal) || name.EndsWith(".tmp", StringComparison.Ordinal))
            {
                temporary.Add(name);
                continue;
            }

            if (!name.EndsWith(".bundle", StringComparison.Ordinal))
            {
                continue;
            }

            BundleEntry? entry = manifest.FindBundle(name);
            Assert.True(entry is not null, $"the cache holds {name}, which the manifest does not list");
            byte[] data = File.ReadAllBytes(path);
            Assert.Equal(entry!.Size, data.LongLength);
            Assert.Equal(entry.Hash, ManifestFile.HashHex(data));
            whole.Add(name);
        }

        return new CacheContents(whole, temporary);
    }
}
