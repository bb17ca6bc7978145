using Merovane;

namespace Ploxets;

/// <summary>The package system: its packages, the default package, the per-frame time slice and the trusted key.</summary>
public static class PloxetsSystem
{
    private static readonly Dictionary<string, AssetPackage> Packages = new(StringComparer.Ordinal);
    private static bool _hooked;

    /// <summary>True once <see cref="Initialize"/> has run in this engine run.</summary>
    public static bool Initialized { get; private set; }

    /// <summary>The longest time, in milliseconds, that package operations may use in one frame (default 30).</summary>
    public static long TimeSliceMilliseconds { get; set; } = 30;

    /// <summary>The default package, or null until one is set.</summary>
    public static AssetPackage? DefaultPackage { get; private set; }

    /// <summary>The public key manifests must verify against: base64 of an ECDSA P-256 SubjectPublicKeyInfo; null trusts no manifest.</summary>
    public static string? ManifestPublicKey { get; set; }

    /// <summary>The source folder of each package for the simulated build, by package name; the player fills it from its settings.</summary>
    public static Dictionary<string, string> SimulatedSourceFolders { get; } = new(StringComparer.Ordinal);

    /// <summary>The simulated build's source folder of a package, or null when none is set.</summary>
    public static string? SimulatedSourceFolder(string packageName) =>
        SimulatedSourceFolders.TryGetValue(packageName, out string? folder) ? folder : null;

    /// <summary>Registers the per-frame step with the running engine; throws when already initialised in this engine run.</summary>
    public static void Initialize()
    {
        if (Initialized)
        {
            throw new InvalidOperationException("Ploxets is already initialised.");
        }

        if (!Engine.IsRunning)
        {
            throw new InvalidOperationException("Ploxets needs a running engine.");
        }

        if (!_hooked)
        {
            Engine.Stopping += Reset;
            _hooked = true;
        }

        Engine.AddFrameStep(FramePhase.Operations, FrameStep);
        Initialized = true;
    }

    /// <summary>The package of that name, or null; throws when the system is not initialised.</summary>
    public static AssetPackage? FindPackage(string name)
    {
        EnsureInitialized();
        return name is not null && Packages.TryGetValue(name, out AssetPackage? p) ? p : null;
    }

    /// <summary>The package of that name; when there is none, writes "Ploxets: no package named {name}" at error level and returns null.</summary>
    public static AssetPackage? GetPackageOrLog(string name)
    {
        AssetPackage? p = FindPackage(name);
        if (p is null)
        {
            Log.Error($"Ploxets: no package named {name}");
        }

        return p;
    }

    /// <summary>Creates a package; throws when one of that name exists or the system is not initialised.</summary>
    public static AssetPackage CreatePackage(string name)
    {
        EnsureInitialized();
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentException("A package needs a name.", nameof(name));
        }

        if (!PackageFiles.IsPlainName(name))
        {
            throw new ArgumentException($"'{name}' is not a plain package name.", nameof(name));
        }

        if (Packages.ContainsKey(name))
        {
            throw new InvalidOperationException($"The package {name} already exists.");
        }

        var package = new AssetPackage(name);
        Packages.Add(name, package);
        return package;
    }

    /// <summary>Makes a package the default package.</summary>
    public static void SetDefaultPackage(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        EnsureInitialized();
        DefaultPackage = package;
    }

    private static void FrameStep() => OperationScheduler.RunFrame(TimeSliceMilliseconds);

    private static void EnsureInitialized()
    {
        if (!Initialized)
        {
            throw new InvalidOperationException("Ploxets is not initialised.");
        }
    }

    /// <summary>Forgets every package and queued operation; runs when the engine stops.</summary>
    internal static void Reset()
    {
        foreach (AssetPackage p in Packages.Values)
        {
            p.Shutdown();
        }

        Packages.Clear();
        OperationScheduler.Reset();
        DefaultPackage = null;
        Initialized = false;
        TimeSliceMilliseconds = 30;
        PackageHttp.Clock = TimeProvider.System;
        ManifestPublicKey = null;
        SimulatedSourceFolders.Clear();
    }
}
