/*
 * Holds one downloader with the errors and progress it reported, in arrival order, for checking
 * afterwards.
 */
namespace Ploxets.Tests;

/// <summary>What a downloader reported.</summary>
public sealed class DownloadRecord(Downloader downloader)
{
    public Downloader Downloader { get; } = downloader;

    public List<DownloadError> Errors { get; } = new();

    public List<DownloadProgress> Progress { get; } = new();

    public bool OffMainThread { get; set; }
}
