using Ploxets;

namespace DownloadProbe;

/// <summary>Every file at the asset root, "/" and its name.</summary>
internal sealed class Root(string root) : IRemoteServices
{
    public string MainUrl(string fileName) => root + "/" + fileName;

    public string FallbackUrl(string fileName) => root + "/" + fileName;
}
