namespace Ploxets.Build;

/// <summary>Plugs the package builder into the player's simulated build (EditorSimulate mode).</summary>
public static class SimulatedPackages
{
    /// <summary>Registers the builder with <see cref="SimulatedBuild.Builder"/>; the player calls it at start.</summary>
    public static void Register() => SimulatedBuild.Builder = Build;

    /// <summary>Builds a simulated package as the request asks, signed with the request's in-memory key.</summary>
    public static void Build(SimulatedBuildRequest request) => PackageBuilder.Build(new BuildOptions
    {
        SourceFolder = request.SourceFolder,
        OutputFolder = request.OutputFolder,
        PackageName = request.PackageName,
        Version = request.Version,
        SigningKey = request.SigningKey,
    });
}
