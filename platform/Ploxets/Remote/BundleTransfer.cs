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
        string part = finalPath + PartSuffix;
        long size = entry.Size;
        long have = LengthOf(part);
        if (have > size)
        {
            DeleteQuietly(part);
            have = 0;
        }

        using var hasher = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (have > 0)
        {
            have = await HashPrefixAsync(part, have, hasher, buffer, abandon).ConfigureAwait(false);
        }

        if (have == size)
        {
            // A partial file that is already whole (a run stopped between writing and renaming) needs no request.
            if (string.Equals(Convert.ToHexStringLower(hasher.GetCurrentHash()), entry.Hash, StringComparison.OrdinalIgnoreCase))
            {
                received(have);
                return new VerifiedPart(part, finalPath, null);
            }

            DeleteQuietly(part);
            ResetHash(hasher);
            have = 0;
        }

        received(have);

        using var timer = CancellationTokenSource.CreateLinkedTokenSource(abandon);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (have > 0)
            {
                request.Headers.Range = new RangeHeaderValue(have, null);
            }

            timer.CancelAfter(stall);
            using HttpResponseMessage response = await PackageHttp.Client
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);

            if (have > 0 && response.StatusCode == HttpStatusCode.PartialContent)
            {
                ContentRangeHeaderValue? range = response.Content.Headers.ContentRange;
                if (range is null || range.From != have || (range.Length is long total && total != size))
                {
                    throw new RemoteFileException($"the server answered the range from byte {have} with {range?.ToString() ?? "no range"}");
                }
            }
            else if (response.StatusCode == HttpStatusCode.OK)
            {
                // The server ignored the range (or there was none): the body is the whole file, so start over.
                if (have > 0)
                {
                    have = 0;
                    received(0);
                    ResetHash(hasher);
                }
            }
            else
            {
                if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
                {
                    DeleteQuietly(part);
                }

                throw new RemoteFileException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
            }

            long expected = size - have;
            if (response.Content.Headers.ContentLength is long announced && announced != expected)
            {
                throw new RemoteFileException(announced > expected
                    ? $"the server announced {announced} bytes where the manifest lists {expected}"
                    : $"the server announced {announced} bytes, fewer than the {expected} the manifest lists");
            }

            // Bytes of an answer that announced no length are kept only if it completes: a partial one may be anything.
            bool keepPartial = response.Content.Headers.ContentLength is not null;
            await using Stream body = await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
            FileStream file = OpenPart(part, have);
            try
            {
                // Only time spent waiting on the server counts, and it counts until a few KiB have come, so a body that
                // trickles a handful of bytes now and then is a stall too.
                TimeSpan waited = TimeSpan.Zero;
                long writtenBack = have;
                long sinceProgress = 0;
                while (true)
                {
                    timer.CancelAfter(stall - waited);
                    long readStart = System.Diagnostics.Stopwatch.GetTimestamp();
                    int n;
                    try
                    {
                        n = await body.ReadAsync(buffer, timer.Token).ConfigureAwait(false);
                    }
                    catch (Exception ex) when ((ex is IOException or HttpRequestException) && !timer.IsCancellationRequested)
                    {
                        throw new RemoteFileException($"the connection was cut after {have} of {size} bytes ({PackageHttp.Describe(ex)})", ex);
                    }

                    // The disk may be slower than the stall bound; only waiting on the server counts as a stall.
                    timer.CancelAfter(Timeout.InfiniteTimeSpan);
                    if (n == 0)
                    {
                        break;
                    }

                    waited += System.Diagnostics.Stopwatch.GetElapsedTime(readStart);
                    sinceProgress += n;
                    if (sinceProgress >= ProgressBytes)
                    {
                        waited = TimeSpan.Zero;
                        sinceProgress = 0;
                    }
                    else if (waited >= stall)
                    {
                        throw new RemoteFileException($"less than {ProgressBytes} bytes from the server in {stall.TotalSeconds:0.#} s after {have} of {size} bytes");
                    }

                    if (have + n > size)
                    {
                        file.Close();
                        DeleteQuietly(part);
                        throw new RemoteFileException($"the answer is longer than the {size} bytes the manifest lists");
                    }

                    try
                    {
                        await file.WriteAsync(buffer.AsMemory(0, n), abandon).ConfigureAwait(false);
                    }
                    catch (IOException ex)
                    {
                        file.Dispose();
                        DeleteQuietly(part);
                        throw new RemoteFileException($"the bundle could not be written to the cache ({ex.Message})", ex);
                    }

                    hasher.AppendData(buffer, 0, n);
                    have += n;
                    received(have);
                    if (have - writtenBack >= WriteBackBytes)
                    {
                        DiskWriteBack.Start(file, writtenBack, have - writtenBack);
                        writtenBack = have;
                    }
                }

                if (have < size)
                {
                    throw new RemoteFileException($"the connection was cut after {have} of {size} bytes");
                }

                string hash = Convert.ToHexStringLower(hasher.GetHashAndReset());
                if (!string.Equals(hash, entry.Hash, StringComparison.OrdinalIgnoreCase))
                {
                    file.Dispose();
                    DeleteQuietly(part);
                    throw new RemoteFileException($"the file's hash {hash} differs from the manifest's {entry.Hash.ToLowerInvariant()}");
                }

                return new VerifiedPart(part, finalPath, file);
            }
            catch when (!keepPartial && !abandon.IsCancellationRequested)
            {
                file.Dispose();
                DeleteQuietly(part);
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
            throw new RemoteFileException($"no data from the server for {stall.TotalSeconds:0.#} s after {have} of {size} bytes");
        }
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
