namespace Ploxets;

/// <summary>A package file that is damaged, truncated, foreign, unsigned or names files outside the package's folders.</summary>
public sealed class PackageFormatException : Exception
{
    /// <summary>An exception with the reason.</summary>
    public PackageFormatException(string message)
        : base(message)
    {
    }

    /// <summary>An exception with the reason and the underlying error.</summary>
    public PackageFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
