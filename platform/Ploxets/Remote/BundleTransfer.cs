using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Ploxets;

/// <summary>
/// One try at one bundle: stream it into "{name}.part" inside the cache folder (resuming a partial file with a range
/// request), check its size and hash, flush it to disk and only then rename it to its final name. Runs on the thread
/// pool. Every failure is a <see cref="RemoteFileException"/> with a readable reason, except an abandon, which
/// surfaces as <see cref="OperationCanceledException"/> on the abandon token.
/// </summary>
internal static class BundleTransfer
{
    /// <summary>The suffix of a bundle being downloaded.</summary>
    public const string PartSuffix = ".part";

    /// <summary>Bytes that must arrive within the stall time-out for a transfer to count as moving.</summary>
    public const int ProgressBytes = 4096;

    /// <summary>How much is written before the disk is asked to start writing it back.</summary>
    private const long WriteBackBytes = 512 * 1024;

    /// <summary>Size of a transfer's read and write buffer.</summary>
    public const int BufferSize = 128 * 1024;

    /// <param name="finalPath">The bundle's final path in the cache folder (its name already checked).</param>
    /// <param name="entry">The manifest's entry: the size that caps the transfer and the hash it must have.</param>
    /// <param name="url">The address of this try.</param>
    /// <param name="stall">Longest wait for the headers, or for any further bytes of the body.</param>
    /// <param name="received">Told the bytes of the file held so far, after every write (for progress).</param>
    /// <returns>The part file, whole and hash-checked, for <see cref="VerifiedPart.Commit"/> to flush and rename.</returns>
    public static async Task<VerifiedPart> FetchAsync(string finalPath, BundleEntry entry, string url, byte[] buffer, TimeSpan stall,
        Action<long> received, CancellationToken abandon)
    {
        using var t = new Attempt(finalPath, entry, buffer, stall, received, abandon);
        if (await ResumeCheckAsync(t).ConfigureAwait(false) is { } alreadyWhole)
        {
            return alreadyWhole;
        }

        using var timer = new TransferTimer(abandon, Timeout.InfiniteTimeSpan);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (t.Have > 0)
            {
                request.Headers.Range = new RangeHeaderValue(t.Have, null);
            }

            timer.CancelAfter(stall);
            using HttpResponseMessage response = await PackageHttp.Client
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            CheckAnswer(t, response);

            // Bytes of an answer that announced no length are kept only if it completes: a partial one may be anything.
            bool keepPartial = response.Content.Headers.ContentLength is not null;
            await using Stream body = await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
            FileStream file = OpenPart(t.Part, t.Have);
            try
            {
                await CopyBodyAsync(t, body, file, timer).ConfigureAwait(false);
                return VerifyWhole(t, file);
            }
            catch when (!keepPartial && !abandon.IsCancellationRequested)
            {
                file.Dispose();
                DeleteQuietly(t.Part);
                throw;
            }
            catch
            {
                file.Dispose();
                throw;
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or HttpRequestException && timer.IsCancellationRequested && !abandon.IsCancellationRequested)
        {
            throw new RemoteFileException($"no data from the server for {stall.TotalSeconds:0.#} s after {t.Have} of {t.Size} bytes");
        }
    }

    /// <summary>
    /// Takes up a partial file left by an earlier try: hashes what it holds, drops it when it is longer than the
    /// bundle or whole with the wrong hash, and answers it as done when it is already whole and right.
    /// </summary>
    private static async Task<VerifiedPart?> ResumeCheckAsync(Attempt t)
    {
        t.Have = LengthOf(t.Part);
        if (t.Have > t.Size)
        {
            DeleteQuietly(t.Part);
            t.Have = 0;
        }

        if (t.Have > 0)
        {
            t.Have = await HashPrefixAsync(t.Part, t.Have, t.Hasher, t.Buffer, t.Abandon).ConfigureAwait(false);
        }

        if (t.Have == t.Size)
        {
            // A partial file that is already whole (a run stopped between writing and renaming) needs no request.
            if (string.Equals(Convert.ToHexStringLower(t.Hasher.GetCurrentHash()), t.Entry.Hash, StringComparison.OrdinalIgnoreCase))
            {
                t.Received(t.Have);
                return new VerifiedPart(t.Part, t.FinalPath, null);
            }

            DeleteQuietly(t.Part);
            ResetHash(t.Hasher);
            t.Have = 0;
        }

        t.Received(t.Have);
        return null;
    }

    /// <summary>
    /// Checks the answer's status, range and announced length against what was asked and what the manifest lists;
    /// a whole-file answer to a range request starts the file over.
    /// </summary>
    private static void CheckAnswer(Attempt t, HttpResponseMessage response)
    {
        if (t.Have > 0 && response.StatusCode == HttpStatusCode.PartialContent)
        {
            ContentRangeHeaderValue? range = response.Content.Headers.ContentRange;
            if (range is null || range.From != t.Have || (range.Length is long total && total != t.Size))
            {
                throw new RemoteFileException($"the server answered the range from byte {t.Have} with {range?.ToString() ?? "no range"}");
            }
        }
        else if (response.StatusCode == HttpStatusCode.OK)
        {
            // The server ignored the range (or there was none): the body is the whole file, so start over.
            if (t.Have > 0)
            {
                t.Have = 0;
                t.Received(0);
                ResetHash(t.Hasher);
            }
        }
        else
        {
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                DeleteQuietly(t.Part);
            }

            throw new RemoteFileException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
        }

        long expected = t.Size - t.Have;
        if (response.Content.Headers.ContentLength is long announced && announced != expected)
        {
            throw new RemoteFileException(announced > expected
                ? $"the server announced {announced} bytes where the manifest lists {expected}"
                : $"the server announced {announced} bytes, fewer than the {expected} the manifest lists");
        }
    }

    /// <summary>
    /// Copies the body into the part file, hashing as it goes, until the server ends it; fails on a stall, a cut
    /// connection, a body longer than the manifest lists or a failed write.
    /// </summary>
    private static async Task CopyBodyAsync(Attempt t, Stream body, FileStream file, TransferTimer timer)
    {
        // Only time spent waiting on the server counts, and it counts until a few KiB have come, so a body that
        // trickles a handful of bytes now and then is a stall too.
        TimeSpan stall = t.Stall;
        byte[] buffer = t.Buffer;
        TimeSpan waited = TimeSpan.Zero;
        long writtenBack = t.Have;
        long sinceProgress = 0;
        while (true)
        {
            timer.CancelAfter(stall - waited);
            long readStart = PackageHttp.Clock.GetTimestamp();
            int n;
            try
            {
                n = await body.ReadAsync(buffer, timer.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when ((ex is IOException or HttpRequestException) && !timer.IsCancellationRequested)
            {
                throw new RemoteFileException($"the connection was cut after {t.Have} of {t.Size} bytes ({PackageHttp.Describe(ex)})", ex);
            }

            // The disk may be slower than the stall bound; only waiting on the server counts as a stall.
            timer.CancelAfter(Timeout.InfiniteTimeSpan);
            if (n == 0)
            {
                return;
            }

            waited += PackageHttp.Clock.GetElapsedTime(readStart);
            sinceProgress += n;
            if (sinceProgress >= ProgressBytes)
            {
                waited = TimeSpan.Zero;
                sinceProgress = 0;
            }
            else if (waited >= stall)
            {
                throw new RemoteFileException($"less than {ProgressBytes} bytes from the server in {stall.TotalSeconds:0.#} s after {t.Have} of {t.Size} bytes");
            }

            if (t.Have + n > t.Size)
            {
                file.Close();
                DeleteQuietly(t.Part);
                throw new RemoteFileException($"the answer is longer than the {t.Size} bytes the manifest lists");
            }

            try
            {
                await file.WriteAsync(buffer.AsMemory(0, n), t.Abandon).ConfigureAwait(false);
            }
            catch (IOException ex)
            {
                file.Dispose();
                DeleteQuietly(t.Part);
                throw new RemoteFileException($"the bundle could not be written to the cache ({ex.Message})", ex);
            }

            t.Hasher.AppendData(buffer, 0, n);
            t.Have += n;
            t.Received(t.Have);
            if (t.Have - writtenBack >= WriteBackBytes)
            {
                DiskWriteBack.Start(file, writtenBack, t.Have - writtenBack);
                writtenBack = t.Have;
            }
        }
    }

    /// <summary>
    /// Checks that the body made the file whole and gave it the manifest's hash, and hands the open part file over
    /// for <see cref="VerifiedPart.Commit"/>; a wrong hash removes the part file, so the next try starts from zero.
    /// </summary>
    private static VerifiedPart VerifyWhole(Attempt t, FileStream file)
    {
        if (t.Have < t.Size)
        {
            throw new RemoteFileException($"the connection was cut after {t.Have} of {t.Size} bytes");
        }

        string hash = Convert.ToHexStringLower(t.Hasher.GetHashAndReset());
        if (!string.Equals(hash, t.Entry.Hash, StringComparison.OrdinalIgnoreCase))
        {
            file.Dispose();
            DeleteQuietly(t.Part);
            throw new RemoteFileException($"the file's hash {hash} differs from the manifest's {t.Entry.Hash.ToLowerInvariant()}");
        }

        return new VerifiedPart(t.Part, t.FinalPath, file);
    }

    private static FileStream OpenPart(string part, long have)
    {
        try
        {
            // No buffering of our own: the transfer's buffer is written as it stands, and the length is cut to what was
            // hashed, so bytes beyond it (a write torn by a killed process) never count.
            var file = new FileStream(part, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0, FileOptions.Asynchronous);
            file.SetLength(have);
            file.Seek(have, SeekOrigin.Begin);
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new RemoteFileException($"the cache file could not be opened ({ex.Message})", ex);
        }
    }

    /// <summary>Hashes the bytes a partial file already holds; returns how many it could read (the file may be shorter by now).</summary>
    private static async Task<long> HashPrefixAsync(string part, long length, IncrementalHash hasher, byte[] buffer, CancellationToken abandon)
    {
        try
        {
            await using var file = new FileStream(part, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0, FileOptions.Asynchronous | FileOptions.SequentialScan);
            long done = 0;
            while (done < length)
            {
                int n = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, length - done)), abandon).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                hasher.AppendData(buffer, 0, n);
                done += n;
            }

            return done;
        }
        catch (IOException)
        {
            ResetHash(hasher);
            DeleteQuietly(part);
            return 0;
        }
    }

    private static void ResetHash(IncrementalHash hasher) => hasher.GetHashAndReset();

    private static long LengthOf(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? info.Length : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    public static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>What one try knows of its file: where it goes, what it must be, and the bytes held and hashed so far.</summary>
    private sealed class Attempt : IDisposable
    {
        public Attempt(string finalPath, BundleEntry entry, byte[] buffer, TimeSpan stall, Action<long> received, CancellationToken abandon)
        {
            FinalPath = finalPath;
            Part = finalPath + PartSuffix;
            Entry = entry;
            Buffer = buffer;
            Stall = stall;
            Received = received;
            Abandon = abandon;
        }

        public string FinalPath { get; }

        public string Part { get; }

        public BundleEntry Entry { get; }

        public long Size => Entry.Size;

        public byte[] Buffer { get; }

        public TimeSpan Stall { get; }

        public Action<long> Received { get; }

        public CancellationToken Abandon { get; }

        public IncrementalHash Hasher { get; } = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

        /// <summary>Bytes of the file in the part file and in the hash.</summary>
        public long Have { get; set; }

        public void Dispose() => Hasher.Dispose();
    }
}

/// <summary>
/// A bundle's part file, whole and with the manifest's hash, not yet under its final name. Committing flushes it to
/// disk and renames it; it runs apart from the transfer, so the next transfer need not wait for the disk.
/// </summary>
internal sealed class VerifiedPart
{
    private readonly string _part;
    private readonly string _final;
    private FileStream? _file;

    public VerifiedPart(string part, string finalPath, FileStream? file)
    {
        _part = part;
        _final = finalPath;
        _file = file;
    }

    /// <summary>Flushes the file to disk and renames it to its final name; on failure the part file is removed.</summary>
    public void Commit()
    {
        try
        {
            FileStream file = _file ?? new FileStream(_part, FileMode.Open, FileAccess.Write, FileShare.Read, bufferSize: 0);
            using (file)
            {
                file.Flush(flushToDisk: true);
            }

            _file = null;
            File.Move(_part, _final, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Drop();
            throw new RemoteFileException($"the bundle could not be written to the cache ({ex.Message})", ex);
        }
    }

    /// <summary>Closes the file without committing it, leaving the part file for a later run (an abandoned download).</summary>
    public void Abandon()
    {
        _file?.Dispose();
        _file = null;
    }

    private void Drop()
    {
        Abandon();
        BundleTransfer.DeleteQuietly(_part);
    }
}
