using System.Buffers;

namespace DevServer;

internal sealed partial class RequestHandler
{
    private const int BufferSize = 64 * 1024;
    private static readonly byte[] EndlessChunk = "endless-body...\n"u8.ToArray();
    private static readonly TimeSpan EndlessPause = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan TrickleStep = TimeSpan.FromMilliseconds(100);

    /// <summary>The status line and headers of the reply, all but its length.</summary>
    private static void WriteHeaders(Exchange x, Reply reply)
    {
        var response = x.Context.Response;
        response.StatusCode = reply.Status;
        response.ContentType = reply.ContentType;
        if (reply.AcceptRanges)
            response.Headers.AcceptRanges = "bytes";
        if (reply.ContentRange != null)
            response.Headers.ContentRange = reply.ContentRange;
        if (reply.Allow != null)
            response.Headers.Allow = reply.Allow;
    }

    /// <summary>Writes the reply with its body in the given shape; the body is streamed from its source, never loaded whole.</summary>
    private async Task SendAsync(Exchange x, Reply reply, BodyShape shape)
    {
        var ctx = x.Context;
        var response = ctx.Response;
        bool head = HttpMethods.IsHead(ctx.Request.Method);

        WriteHeaders(x, reply);
        response.ContentLength = reply.Length + shape.ExtraLength;

        long bodyLength = head ? 0 : reply.Length;
        long limit = shape.Limit?.Invoke(bodyLength) ?? bodyLength;
        bool incomplete = !head && shape.Cut;

        if (limit > 0 && reply.Open != null)
        {
            using var hold = shape.BytesPerSecond != null ? x.NewHold() : null;
            await CopyBodyAsync(x, reply, limit, releaseAtEnd: !incomplete, shape.FlipAt, shape.BytesPerSecond, hold?.Token ?? x.Gone);
        }

        if (incomplete)
        {
            await EndIncompleteAsync(x);
            return;
        }
        x.Slot.Release();
        await response.CompleteAsync();
    }

    /// <summary>Writes the reply's headers with its real length, then holds the connection without a body and drops it.</summary>
    private static async Task StallAfterHeadersAsync(Exchange x, Reply reply)
    {
        var response = x.Context.Response;
        WriteHeaders(x, reply);
        response.ContentLength = reply.Length;
        await response.StartAsync(x.Gone);
        await response.Body.FlushAsync(x.Gone);
        await x.HoldAsync();
        x.Abort();
    }

    private async Task CopyBodyAsync(Exchange x, Reply reply, long limit, bool releaseAtEnd, long? flipAt, long? bytesPerSecond, CancellationToken cancel)
    {
        var body = x.Context.Response.Body;
        int step = bytesPerSecond is { } rate ? (int)Math.Clamp(rate * TrickleStep.TotalMilliseconds / 1000, 1, BufferSize) : BufferSize;
        TimeSpan pause = bytesPerSecond is { } r ? TimeSpan.FromSeconds((double)step / r) : TimeSpan.Zero;

        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Min(BufferSize, (int)Math.Min(limit, BufferSize)));
        try
        {
            await using var source = reply.Open!();
            source.Seek(reply.Offset, SeekOrigin.Begin);
            long position = reply.Offset;
            long remaining = limit;
            while (remaining > 0)
            {
                int want = (int)Math.Min(Math.Min(buffer.Length, step), remaining);
                int n = await source.ReadAsync(buffer.AsMemory(0, want), x.Gone);
                if (n == 0)
                    break;
                if (flipAt is { } at && at >= position && at < position + n)
                    buffer[at - position] ^= 0xFF;
                position += n;
                remaining -= n;
                // Leave the in-flight count as the last byte goes out, not after: a client that opens its next
                // download the moment one ends must not be seen holding one more than it does.
                if (remaining == 0 && releaseAtEnd)
                    x.Slot.Release();
                await body.WriteAsync(buffer.AsMemory(0, n), cancel);
                x.BytesSent += n;
                stats.AddBytes(n);
                if (bytesPerSecond != null)
                {
                    await body.FlushAsync(cancel);
                    await Task.Delay(pause, cancel);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Writes the reply's headers without a length, then a chunked body that never ends (none for HEAD).</summary>
    private async Task SendEndlessAsync(Exchange x, Reply reply)
    {
        var response = x.Context.Response;
        bool head = HttpMethods.IsHead(x.Context.Request.Method);
        WriteHeaders(x, reply);
        response.ContentLength = null;
        if (head)
        {
            x.Slot.Release();
            await response.CompleteAsync();
            return;
        }
        using var hold = x.NewHold();
        await response.StartAsync(hold.Token);
        while (true)
        {
            // Ends only by cancellation: the client left, the server stops or the hold limit passed.
            await response.Body.WriteAsync(EndlessChunk, hold.Token);
            await response.Body.FlushAsync(hold.Token);
            x.BytesSent += EndlessChunk.Length;
            stats.AddBytes(EndlessChunk.Length);
            await Task.Delay(EndlessPause, hold.Token);
        }
    }

    /// <summary>Ends a response whose body is shorter than its declared length, after the bytes written so far have gone out.</summary>
    /// <remarks>
    /// Aborting here would reset the connection and throw away bytes still queued, headers included. Returning instead lets
    /// Kestrel see the short body and close the connection after the last byte, which is the cut a client must detect.
    /// </remarks>
    private static async Task EndIncompleteAsync(Exchange x)
    {
        var response = x.Context.Response;
        await response.StartAsync(x.Gone);
        await response.Body.FlushAsync(x.Gone);
        x.Cut = true;
    }
}
