namespace Ploxets;

/// <summary>Makes the file system a spec asks for, rooted at the package's own folder.</summary>
internal static class FileSystemFactory
{
    public static IPackageFileSystem Create(FileSystemSpec spec, string packageName) => spec.Kind switch
    {
        // The editor spec names the simulated build's package root itself; the others name a root holding a folder per package.
        FileSystemKind.Editor => new DirectoryFileSystem(FileSystemKind.Editor, packageName, spec.RootDirectory!),
        FileSystemKind.Cache => new CacheFileSystem(packageName, Path.Combine(spec.ResolvedRoot, packageName), spec.Remote!),
        _ => new DirectoryFileSystem(spec.Kind, packageName, Path.Combine(spec.ResolvedRoot, packageName)),
    };
}
