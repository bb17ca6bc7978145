using System.Buffers;
using System.Collections.Concurrent;
using Merovane;
using Pelnex;

namespace Ploxets;

/// <summary>
/// One downloader's work: up to N transfers on the thread pool, each file tried at most 1 + R times (alternating the
/// main and the fallback address, after a pause of 1 s, 2 s, 4 s ... on the frame clock before each further try), a
/// stall time-out per transfer. The background side only updates counters and
/// queues errors; the downloader's own step, on the main thread, turns them into progress and error reports and
/// finishes the downloader once every transfer has ended.
/// </summary>
internal sealed class DownloadRun
{
    /// <summary>The pause before a file's second try, in seconds of the frame clock; it doubles before each further one.</summary>
    public const float RetryPauseSeconds = 1f;

    /// <summary>The longest pause before a further try of a file, in seconds of the frame clock.</summary>
    public const float LongestRetryPauseSeconds = 30f;

    private readonly Downloader _downloader;
    private readonly CacheFileSystem _cache;
    private readonly Job[] _jobs;
    private readonly CancellationTokenSource _abandon;
    private readonly ConcurrentQueue<DownloadError> _errors = new();
    private readonly TimeSpan _stall;
    private readonly SemaphoreSlim _commitSlots;
    private readonly List<Task> _commits = new();
    private Task? _work;
    private int _inFlight;
    private int _maxInFlight;
    private int _requests;
    private int _pausing;
    private bool _counted;
    private int _finished;
    private int _failed;
    private DownloadProgress _reported = new(-1, -1, -1, -1);

    public DownloadRun(Downloader downloader, CacheFileSystem cache, Job[] jobs, CancellationToken lifetime)
    {
        _downloader = downloader;
        _cache = cache;
        _jobs = jobs;
        _abandon = CancellationTokenSource.CreateLinkedTokenSource(lifetime);
        _stall = PackageHttp.TimeoutOf(downloader.TimeoutSeconds);
        _commitSlots = new SemaphoreSlim(Math.Max(1, downloader.MaxConcurrent));
    }

    /// <summary>The most transfers that were open at the same time.</summary>
    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    /// <summary>Requests made so far, all files together (for tests and diagnostics).</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Files waiting out the pause before their next try (for tests and diagnostics).</summary>
    public int Pausing => Volatile.Read(ref _pausing);

    /// <summary>True once every transfer has ended (or the run was abandoned).</summary>
    public bool IsComplete => _work?.IsCompleted ?? false;

    public void Start()
    {
        _work = Task.Run(RunAsync);
    }

    /// <summary>The downloader's step on the main thread: reports what the transfers have done and finishes at the end.</summary>
    public void Step()
    {
        bool complete = _work is { IsCompleted: true };
        if (_abandon.IsCancellationRequested || !Volatile.Read(ref _counted))
        {
            return;
        }

        while (_errors.TryDequeue(out DownloadError error))
        {
            Report(() => _downloader.ReportError(error));
        }

        DownloadProgress now = Snapshot();
        if (now != _reported)
        {
            _reported = now;
            Report(() => _downloader.ReportProgress(now));
        }

        if (!complete)
        {
            return;
        }

        int failed = Volatile.Read(ref _failed);
        _downloader.Finish(failed == 0
            ? null
            : $"{failed} of {_jobs.Length} files could not be downloaded: {string.Join("; ", _jobs.Where(j => j.Error is not null).Take(5).Select(j => $"{j.Entry.Name}: {j.Error}"))}{(failed > 5 ? "; ..." : "")}");
    }

    private DownloadProgress Snapshot()
    {
        long bytes = 0;
        foreach (Job j in _jobs)
        {
            bytes += Volatile.Read(ref j.Received);
        }

        return new DownloadProgress(_jobs.Length, Volatile.Read(ref _finished), _downloader.TotalDownloadBytes, bytes);
    }

    private static void Report(Action report)
    {
        // A callback of the caller that throws must not stop the downloader's reports or its completion.
        try
        {
            report();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private async Task RunAsync()
    {
        // Partial files left by an earlier try count from the first report on, so a download taken up again goes
        // on from where it stood rather than from what the first transfers happen to have resumed.
        foreach (Job j in _jobs)
        {
            Volatile.Write(ref j.Received, _cache.PartialLength(j.Entry));
        }

        Volatile.Write(ref _counted, true);
        var queue = new ConcurrentQueue<Job>(_jobs);
        int workers = Math.Clamp(_downloader.MaxConcurrent, 1, Math.Max(1, _jobs.Length));
        var tasks = new Task[workers];
        for (int i = 0; i < workers; i++)
        {
            tasks[i] = Task.Run(() => WorkAsync(queue));
        }

        await Task.WhenAll(tasks).ConfigureAwait(false);
        Task[] commits;
        lock (_commits)
        {
            commits = _commits.ToArray();
        }

        await Task.WhenAll(commits).ConfigureAwait(false);
        if (!_abandon.IsCancellationRequested)
        {
            _cache.RemoveStalePartFiles(_jobs.Where(j => j.Error is not null).Select(j => j.Entry.Name));
        }
    }

    private async Task WorkAsync(ConcurrentQueue<Job> queue)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BundleTransfer.BufferSize);
        try
        {
            while (!_abandon.IsCancellationRequested && queue.TryDequeue(out Job? job))
            {
                await FetchAsync(job, buffer).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (_abandon.IsCancellationRequested)
        {
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task FetchAsync(Job job, byte[] buffer)
    {
        BundleEntry entry = job.Entry;
        CacheFileSystem.FileClaim claim = await _cache.ClaimAsync(entry.Name, _abandon.Token).ConfigureAwait(false);
        bool handedOver = false;
        try
        {
            // Another downloader of the same cache may have finished the file while this one waited for it; a file
            // held whole but changed since the cache committed it is checked by its hash before it is trusted.
            if (_cache.HoldsTrustedBundle(entry) || (_cache.HoldsBundle(entry) && _cache.CheckHeldBundle(entry, claimed: true)))
            {
                Finished(job);
                return;
            }

            string? lastError = null;
            VerifiedPart? part = null;
            // A server that refuses or drops connections answers in a moment: without a pause the tries of a file
            // would all be spent before an outage of a few seconds is over.
            var pause = new GrowingPause(immediate: 0, first: RetryPauseSeconds, longest: LongestRetryPauseSeconds);
            for (int attempt = 0; part is null && attempt <= _downloader.Retries; attempt++)
            {
                if (attempt > 0)
                {
                    Task wait = pause.WaitAsync(_abandon.Token);
                    Interlocked.Increment(ref _pausing);
                    try
                    {
                        await wait.ConfigureAwait(false);
                    }
                    finally
                    {
                        Interlocked.Decrement(ref _pausing);
                    }
                }

                _abandon.Token.ThrowIfCancellationRequested();
                string url = job.Urls[attempt % job.Urls.Length];
                job.Tries++;
                Interlocked.Increment(ref _requests);
                RaiseMax(Interlocked.Increment(ref _inFlight));
                try
                {
                    part = await BundleTransfer.FetchAsync(claim.FinalPath, entry, url, buffer, _stall, n => Volatile.Write(ref job.Received, n), _abandon.Token)
                        .ConfigureAwait(false);
                }
                catch (Exception ex) when (!_abandon.IsCancellationRequested)
                {
                    lastError = PackageHttp.Describe(ex);
                }
                finally
                {
                    Interlocked.Decrement(ref _inFlight);
                }
            }

            if (part is null)
            {
                Failed(job, lastError);
                return;
            }

            // The flush to disk and the rename run beside the next transfer; a bounded number wait at once.
            await _commitSlots.WaitAsync(_abandon.Token).ConfigureAwait(false);
            handedOver = true;
            lock (_commits)
            {
                _commits.Add(Task.Run(() => Commit(job, part, claim)));
            }
        }
        finally
        {
            if (!handedOver)
            {
                claim.Dispose();
            }
        }
    }

    private void Commit(Job job, VerifiedPart part, CacheFileSystem.FileClaim claim)
    {
        try
        {
            if (_abandon.IsCancellationRequested)
            {
                part.Abandon();
                return;
            }

            part.Commit();
            _cache.RecordCommitted(job.Entry);
            Finished(job);
        }
        catch (RemoteFileException ex)
        {
            Failed(job, ex.Message);
        }
        finally
        {
            claim.Dispose();
            _commitSlots.Release();
        }
    }

    private void Finished(Job job)
    {
        Volatile.Write(ref job.Received, job.Entry.Size);
        Interlocked.Increment(ref _finished);
    }

    private void Failed(Job job, string? reason)
    {
        job.Error = $"{reason} (tried {job.Tries} times)";
        _errors.Enqueue(new DownloadError(job.Entry.Name, job.Error));
        Interlocked.Increment(ref _failed);
    }

    private void RaiseMax(int open)
    {
        int seen;
        while (open > (seen = Volatile.Read(ref _maxInFlight)) && Interlocked.CompareExchange(ref _maxInFlight, open, seen) != seen)
        {
        }
    }

    /// <summary>A file to fetch: its manifest entry and its addresses (main, fallback), made on the main thread.</summary>
    internal sealed class Job
    {
        public Job(BundleEntry entry, string[] urls)
        {
            Entry = entry;
            Urls = urls;
        }

        public BundleEntry Entry { get; }

        public string[] Urls { get; }

        /// <summary>Bytes of the file held so far.</summary>
        public long Received;

        /// <summary>Requests made for the file by this run.</summary>
        public int Tries;

        /// <summary>Why the file failed, once it has failed for good.</summary>
        public string? Error;
    }
}
