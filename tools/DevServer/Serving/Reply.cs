using System.Text;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;

namespace DevServer;

/// <summary>A response as the server means to send it, before any fault bends it.</summary>
internal sealed record Reply
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    public int Status { get; init; }
    public string ContentType { get; init; } = "text/plain; charset=utf-8";
    /// <summary>Opens the body's source; null for an empty body.</summary>
    public Func<Stream>? Open { get; init; }
    /// <summary>Where in the source the body starts; file offsets are counted from the source's start.</summary>
    public long Offset { get; init; }
    /// <summary>
    /// Body bytes counted from Offset; the sender also declares this number on HEAD, where it
    /// writes no body.
    /// </summary>
    public long Length { get; init; }
    public string? ContentRange { get; init; }
    public bool AcceptRanges { get; init; }
    public string? Allow { get; init; }

    public static Reply Text(int status, string text) => Bytes(status, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");

    public static Reply Bytes(int status, byte[] body, string contentType) => new()
    {
        Status = status,
        ContentType = contentType,
        Open = body.Length == 0 ? null : () => new MemoryStream(body, writable: false),
        Length = body.Length,
    };

    public static Reply MethodNotAllowed(string allow) => Text(405, "method not allowed\n") with { Allow = allow };

    /// <summary>The file, whole or the one byte range asked for; a range header that does not parse is ignored, as HTTP allows.</summary>
    public static Reply File(FileInfo file, string? rangeHeader)
    {
        long length = file.Length;
        string path = file.FullName;
        if (!ContentTypes.TryGetContentType(path, out string? contentType))
            contentType = "application/octet-stream";
        // A buffer size of 1 turns off FileStream's own buffering, since the sender reads into a
        // large buffer of its own. The sharing flags let other processes rewrite or delete the
        // file while it is being served.
        Func<Stream> open = () => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
            bufferSize: 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        var whole = new Reply { Status = 200, ContentType = contentType, Open = open, Length = length, AcceptRanges = true };

        if (string.IsNullOrEmpty(rangeHeader)
            || !RangeHeaderValue.TryParse(rangeHeader, out var range)
            || !string.Equals(range.Unit.Value, "bytes", StringComparison.OrdinalIgnoreCase)
            || range.Ranges.Count != 1)
            return whole;

        var item = range.Ranges.First();
        long start, end;
        if (item.From is null)
        {
            // With no From, To is a count from the end: "bytes=-200" on 1000 bytes gives 800-999,
            // and a suffix longer than the file starts at 0.
            long suffix = item.To ?? 0;
            if (suffix == 0 || length == 0)
                return Unsatisfiable(length);
            start = Math.Max(0, length - suffix);
            end = length - 1;
        }
        else
        {
            start = item.From.Value;
            if (start >= length)
                return Unsatisfiable(length);
            // An end past the file is clamped: "bytes=900-2000" on 1000 bytes sends 900-999,
            // Length 100.
            end = item.To is null ? length - 1 : Math.Min(item.To.Value, length - 1);
            if (end < start)
                return whole;
        }
        return whole with
        {
            Status = 206,
            Offset = start,
            Length = end - start + 1,
            ContentRange = $"bytes {start}-{end}/{length}",
        };
    }

    private static Reply Unsatisfiable(long length) =>
        Text(416, "range not satisfiable\n") with { ContentRange = $"bytes */{length}", AcceptRanges = true };
}
