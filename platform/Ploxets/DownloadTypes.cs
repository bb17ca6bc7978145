namespace Ploxets;

/// <summary>A file the downloader could not fetch, with the reason.</summary>
public readonly record struct DownloadError(string FileName, string Error);

/// <summary>Progress of a downloader: files and bytes in total and finished so far.</summary>
public readonly record struct DownloadProgress(int TotalFiles, int FinishedFiles, long TotalBytes, long DownloadedBytes);
