using System.Security.Cryptography;
using Merovane;

namespace Ploxets;

/// <summary>What a simulated build made: the package root that the editor file system reads.</summary>
public sealed class SimulatedBuildResult
{
    internal SimulatedBuildResult(string packageName, string packageRoot, string version)
    {
        PackageName = packageName;
        PackageRoot = packageRoot;
        Version = version;
    }

    /// <summary>The package built.</summary>
    public string PackageName { get; }

    /// <summary>The folder holding the package's version file, manifest and bundles.</summary>
    public string PackageRoot { get; }

    /// <summary>The version the build carries.</summary>
    public string Version { get; }
}

/// <summary>What the registered builder is asked to make.</summary>
public sealed class SimulatedBuildRequest
{
    internal SimulatedBuildRequest(string packageName, string sourceFolder, string outputFolder, string version, ECDsa signingKey)
    {
        PackageName = packageName;
        SourceFolder = sourceFolder;
        OutputFolder = outputFolder;
        Version = version;
        SigningKey = signingKey;
    }

    /// <summary>The package to build.</summary>
    public string PackageName { get; }

    /// <summary>The package source folder (assets and package.json).</summary>
    public string SourceFolder { get; }

    /// <summary>The folder to write the package files into (it becomes the package root).</summary>
    public string OutputFolder { get; }

    /// <summary>The version to give the build.</summary>
    public string Version { get; }

    /// <summary>The key to sign the manifest with: held in memory for this process, trusted only by the editor file system.</summary>
    public ECDsa SigningKey { get; }
}

/// <summary>The simulated build of a package source, made in-process when the player runs as the editor.</summary>
public static class SimulatedBuild
{
    private static ECDsa? _key;

    /// <summary>The version every simulated build carries.</summary>
    public const string SimulatedVersion = "Simulate";

    /// <summary>The builder that turns a source folder into package files; Ploxets.Build registers it (SimulatedPackages.Register).</summary>
    public static Action<SimulatedBuildRequest>? Builder { get; set; }

    /// <summary>Builds the package's source folder (<see cref="PloxetsSystem.SimulatedSourceFolder"/>) into a simulated package; throws InvalidOperationException unless the player runs as the editor.</summary>
    public static SimulatedBuildResult Make(string packageName)
    {
        if (!App.IsEditor)
        {
            throw new InvalidOperationException("The simulated build runs only in the editor.");
        }

        ArgumentException.ThrowIfNullOrEmpty(packageName);
        if (!PackageFiles.IsPlainName(packageName))
        {
            throw new ArgumentException($"'{packageName}' is not a plain package name.", nameof(packageName));
        }

        string source = PloxetsSystem.SimulatedSourceFolder(packageName)
            ?? throw new InvalidOperationException($"No simulated source folder is set for the package {packageName}.");
        Action<SimulatedBuildRequest> builder = Builder
            ?? throw new InvalidOperationException("No simulated builder is registered (Ploxets.Build's SimulatedPackages.Register).");
        string output = Path.Combine(App.PersistentDataPath, "PloxetsSimulate", packageName);
        builder(new SimulatedBuildRequest(packageName, Path.GetFullPath(source), output, SimulatedVersion, SigningKey));
        return new SimulatedBuildResult(packageName, output, SimulatedVersion);
    }

    /// <summary>The process's throwaway key for simulated builds.</summary>
    internal static ECDsa SigningKey => _key ??= ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The public key of simulated builds, which only the editor file system trusts.</summary>
    internal static byte[] PublicKey => SigningKey.ExportSubjectPublicKeyInfo();
}
