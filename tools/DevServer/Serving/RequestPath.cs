using Microsoft.AspNetCore.Http.Features;

namespace DevServer;

/// <summary>A request's path as the server keys it: relative, without empty segments, plus whether it tried to step outside.</summary>
internal sealed record RequestPath(string Key, string[] Segments, bool Rejected, string Target)
{
    // Longer than any name a file system takes; refusing early keeps the error out of the file APIs.
    private const int MaxSegmentLength = 255;

    public static RequestPath From(HttpContext ctx)
    {
        string decoded = ctx.Request.Path.Value ?? "/";
        string raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? decoded;
        // Kestrel has already folded dot segments out of the decoded path, so "/../x" would look like "/x";
        // the raw target still shows what the client tried, and such a request is refused rather than remapped.
        bool rejected = !RawTargetIsClean(raw);

        // Empty segments are dropped so that "//check_version" and "/v2//a" reach the same place as with one slash.
        string[] segments = decoded.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (string segment in segments)
            rejected |= !SegmentIsClean(segment);

        return new RequestPath(string.Join('/', segments), segments, rejected, raw);
    }

    /// <summary>A path named by the server itself (a fault's other file), checked like a request's.</summary>
    public static RequestPath FromRelative(string relative)
    {
        string[] segments = relative.Split('/', StringSplitOptions.RemoveEmptyEntries);
        bool rejected = segments.Any(s => !SegmentIsClean(s));
        return new RequestPath(string.Join('/', segments), segments, rejected, "/" + relative.TrimStart('/'));
    }

    private static bool RawTargetIsClean(string raw)
    {
        int query = raw.IndexOf('?', StringComparison.Ordinal);
        string path = query >= 0 ? raw[..query] : raw;
        if (!path.StartsWith('/'))
        {
            // Absolute form ("http://host/path"): look only at the path part.
            int scheme = path.IndexOf("://", StringComparison.Ordinal);
            int start = scheme >= 0 ? path.IndexOf('/', scheme + 3) : -1;
            path = start >= 0 ? path[start..] : "/";
        }
        foreach (string segment in path.Split('/'))
        {
            string once = Uri.UnescapeDataString(segment);
            if (once is "." or ".." || once.Contains('/') || !SegmentIsClean(once))
                return false;
        }
        return true;
    }

    private static bool SegmentIsClean(string segment) =>
        segment is not ("." or "..")
        && segment.Length <= MaxSegmentLength
        && segment.IndexOfAny(['\0', '\\', ':']) < 0
        && !segment.Contains("%2f", StringComparison.OrdinalIgnoreCase)
        && !segment.Contains("%5c", StringComparison.OrdinalIgnoreCase);
}
