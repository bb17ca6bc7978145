namespace Ploxets;

/// <summary>Addresses of a package file on the asset server; the cache file system fetches through it.</summary>
public interface IRemoteServices
{
    /// <summary>The main address of a package file, by its file name.</summary>
    string MainUrl(string fileName);

    /// <summary>The address tried when the main address fails, by the file's name.</summary>
    string FallbackUrl(string fileName);
}
