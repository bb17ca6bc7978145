namespace DevServer;

/// <summary>One row of the fault table: which paths, which of their requests, and what goes wrong.</summary>
/// <remarks>
/// <see cref="Path"/> is relative to the server root without a leading slash ("v2/a.bundle", "check_version").
/// It may hold globs: "*" matches within one path segment, "**" matches across segments.
/// </remarks>
public sealed record FaultRule
{
    /// <summary>Relative path or glob the rule matches.</summary>
    public required string Path { get; init; }

    /// <summary>The fault to inject.</summary>
    public required FaultKind Kind { get; init; }

    /// <summary>The fault's number (milliseconds, status, bytes, percent, offset, bytes per second); see <see cref="FaultKind"/>.</summary>
    public long Value { get; init; }

    /// <summary>Relative path of the file served instead, for <see cref="FaultKind.ServeOtherFile"/>.</summary>
    public string? OtherFile { get; init; }

    /// <summary>Which matching requests the rule applies to.</summary>
    public FaultApply Apply { get; init; } = FaultApply.All;

    /// <summary>K for <see cref="FaultApply.First"/>, N for <see cref="FaultApply.EveryNth"/>; ignored for <see cref="FaultApply.All"/>.</summary>
    public int Count { get; init; }

    /// <summary>This rule, restricted to the first <paramref name="k"/> requests of each matching path.</summary>
    public FaultRule ForFirst(int k) => this with { Apply = FaultApply.First, Count = k };

    /// <summary>This rule, restricted to every <paramref name="n"/>-th request of each matching path.</summary>
    public FaultRule ForEveryNth(int n) => this with { Apply = FaultApply.EveryNth, Count = n };

    /// <summary>Waits <paramref name="milliseconds"/> before the headers.</summary>
    public static FaultRule Delay(string path, int milliseconds) => new() { Path = path, Kind = FaultKind.Delay, Value = milliseconds };

    /// <summary>Answers <paramref name="status"/> with a short body.</summary>
    public static FaultRule Status(string path, int status) => new() { Path = path, Kind = FaultKind.Status, Value = status };

    /// <summary>Sends <paramref name="bytes"/> body bytes under the real length, then aborts.</summary>
    public static FaultRule CutAfterBytes(string path, long bytes) => new() { Path = path, Kind = FaultKind.CutAfterBytes, Value = bytes };

    /// <summary>Sends <paramref name="percent"/> percent of the body under the real length, then aborts.</summary>
    public static FaultRule CutAtPercent(string path, int percent) => new() { Path = path, Kind = FaultKind.CutAtPercent, Value = percent };

    /// <summary>Declares <paramref name="extraBytes"/> more than the body holds, sends the body, then aborts.</summary>
    public static FaultRule LengthLargerThanBody(string path, long extraBytes) => new() { Path = path, Kind = FaultKind.LengthLargerThanBody, Value = extraBytes };

    /// <summary>Answers range requests with 200 and the whole file.</summary>
    public static FaultRule IgnoreRange(string path) => new() { Path = path, Kind = FaultKind.IgnoreRange };

    /// <summary>Inverts the byte at file offset <paramref name="offset"/>.</summary>
    public static FaultRule FlipByte(string path, long offset) => new() { Path = path, Kind = FaultKind.FlipByte, Value = offset };

    /// <summary>Answers with <paramref name="otherFile"/> instead.</summary>
    public static FaultRule ServeOtherFile(string path, string otherFile) => new() { Path = path, Kind = FaultKind.ServeOtherFile, OtherFile = otherFile };

    /// <summary>Sends the body at <paramref name="bytesPerSecond"/>.</summary>
    public static FaultRule Trickle(string path, int bytesPerSecond) => new() { Path = path, Kind = FaultKind.Trickle, Value = bytesPerSecond };

    /// <summary>Sends a chunked body that never ends.</summary>
    public static FaultRule EndlessBody(string path) => new() { Path = path, Kind = FaultKind.EndlessBody };

    /// <summary>Never answers.</summary>
    public static FaultRule NoHeaders(string path) => new() { Path = path, Kind = FaultKind.NoHeaders };

    /// <summary>Sends the headers, then nothing.</summary>
    public static FaultRule StallAfterHeaders(string path) => new() { Path = path, Kind = FaultKind.StallAfterHeaders };

    /// <summary>Aborts the connection without a response.</summary>
    public static FaultRule Abort(string path) => new() { Path = path, Kind = FaultKind.Abort };

    /// <summary>Throws <see cref="ArgumentException"/> when the rule cannot be carried out.</summary>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(Path))
            throw new ArgumentException("fault rule needs a path");
        if (!Enum.IsDefined(Kind))
            throw new ArgumentException($"unknown fault kind {(int)Kind}");
        if (Apply != FaultApply.All && Count < 1)
            throw new ArgumentException($"fault rule for '{Path}': count must be at least 1 with apply {Apply}");
        string? problem = Kind switch
        {
            FaultKind.Delay when Value < 0 => "delay must not be negative",
            FaultKind.Status when Value is < 100 or > 599 => "status must lie between 100 and 599",
            FaultKind.CutAfterBytes or FaultKind.LengthLargerThanBody or FaultKind.FlipByte when Value < 0 => "value must not be negative",
            FaultKind.LengthLargerThanBody when Value == 0 => "extra length must be at least 1",
            FaultKind.CutAtPercent when Value is < 0 or > 100 => "percent must lie between 0 and 100",
            FaultKind.Trickle when Value < 1 => "bytes per second must be at least 1",
            FaultKind.ServeOtherFile when string.IsNullOrWhiteSpace(OtherFile) => "otherFile is required",
            _ => null,
        };
        if (problem != null)
            throw new ArgumentException($"fault rule {Kind} for '{Path}': {problem}");
    }
}
