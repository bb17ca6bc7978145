namespace Ploxets;

/// <summary>Makes the file system that the options ask for, rooted at the package's own folder.</summary>
internal static class FileSystemFactory
{
    public static IPackageFileSystem Create(FileSystemOptions options, string packageName) => options.Kind switch
    {
        // The editor options name the simulated build's package root itself; the others name a root holding a folder per package.
        FileSystemKind.Editor => new DirectoryFileSystem(FileSystemKind.Editor, packageName, options.RootDirectory!),
        FileSystemKind.Cache => new CacheFileSystem(packageName, Path.Combine(options.ResolvedRoot, packageName), options.Remote!),
        _ => new DirectoryFileSystem(options.Kind, packageName, Path.Combine(options.ResolvedRoot, packageName)),
    };
}
