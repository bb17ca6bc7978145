namespace Ploxets;

/// <summary>Fetches the files of the active manifest that no file system holds whole; made by <see cref="AssetPackage.CreateDownloader"/>.</summary>
public sealed class Downloader : PackageOperation
{
    private bool _started;

    internal Downloader(int maxConcurrent, int retries, int timeoutSeconds)
    {
        MaxConcurrent = maxConcurrent;
        Retries = retries;
        TimeoutSeconds = timeoutSeconds;
    }

    /// <summary>Number of files to download.</summary>
    public int TotalDownloadCount { get; internal set; }

    /// <summary>Number of bytes to download.</summary>
    public long TotalDownloadBytes { get; internal set; }

    /// <summary>Called on the main thread for each file that failed after its retries.</summary>
    public Action<DownloadError>? OnError { get; set; }

    /// <summary>Called on the main thread as files finish.</summary>
    public Action<DownloadProgress>? OnProgress { get; set; }

    /// <summary>Most files fetched at the same time.</summary>
    public int MaxConcurrent { get; }

    /// <summary>Further tries of a file after its first failure.</summary>
    public int Retries { get; }

    /// <summary>Time-out of one file's request, in seconds.</summary>
    public int TimeoutSeconds { get; }

    /// <summary>True once <see cref="Start"/> has been called.</summary>
    public bool IsStarted => _started;

    /// <summary>The work that fetches the files; set by the file system that can fetch. Null: nothing to fetch.</summary>
    internal Action<Downloader>? Starter { get; set; }

    /// <summary>Starts downloading; the task completes when it has finished, whatever the outcome, and never faults because files failed.</summary>
    public void Start()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        if (Starter is null || TotalDownloadCount == 0)
        {
            OnProgress?.Invoke(new DownloadProgress(TotalDownloadCount, TotalDownloadCount, TotalDownloadBytes, TotalDownloadBytes));
            Succeed();
            return;
        }

        Starter(this);
    }

    /// <summary>Reports a failed file to the error callback.</summary>
    internal void ReportError(DownloadError error) => OnError?.Invoke(error);

    /// <summary>Reports progress to the progress callback and to <see cref="PackageOperation.Progress"/>.</summary>
    internal void ReportProgress(DownloadProgress progress)
    {
        Progress = progress.TotalBytes > 0 ? (float)((double)progress.DownloadedBytes / progress.TotalBytes) : 1f;
        OnProgress?.Invoke(progress);
    }

    internal void Finish(string? error)
    {
        if (error is null)
        {
            Succeed();
        }
        else
        {
            Fail(error);
        }
    }
}
