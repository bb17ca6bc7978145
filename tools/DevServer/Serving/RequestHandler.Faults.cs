using System.Diagnostics;

namespace DevServer;

internal sealed partial class RequestHandler
{
    /// <summary>
    /// Answers a request once the fault table has decided on it (and its delay has passed): each fault kind does all
    /// it does in its own arm here, from the choice of reply to how the connection ends.
    /// </summary>
    private async Task AnswerAsync(Exchange x, RequestPath path, bool isConfig, FaultRule? fault)
    {
        HttpContext ctx = x.Context;
        long value = fault?.Value ?? 0;
        Reply Real(bool ignoreRange = false) => isConfig ? config.Answer(ctx.Request.Method) : AssetReply(ctx, path, ignoreRange);

        switch (fault?.Kind)
        {
            case null:
            case FaultKind.Delay: // delays are added up by the table and waited before this; never the fault itself
                await SendAsync(x, Real(), BodyShape.Whole);
                break;
            case FaultKind.Status:
                await SendAsync(x, Reply.Text((int)value, $"injected fault: status {value}\n"), BodyShape.Whole);
                break;
            case FaultKind.CutAfterBytes:
                await SendAsync(x, Real(), new BodyShape { Limit = length => Math.Min(length, value), Cut = true });
                break;
            case FaultKind.CutAtPercent:
                await SendAsync(x, Real(), new BodyShape { Limit = length => length * value / 100, Cut = true });
                break;
            case FaultKind.LengthLargerThanBody:
                await SendAsync(x, Real(), new BodyShape { ExtraLength = value, Cut = true });
                break;
            case FaultKind.IgnoreRange:
                await SendAsync(x, Real(ignoreRange: true), BodyShape.Whole);
                break;
            case FaultKind.FlipByte:
                await SendAsync(x, Real(), new BodyShape { FlipAt = value });
                break;
            case FaultKind.ServeOtherFile:
                await SendAsync(x, AssetReply(ctx, RequestPath.FromRelative(fault.OtherFile!), ignoreRange: false, anyMethod: true), BodyShape.Whole);
                break;
            case FaultKind.Trickle:
                await SendAsync(x, Real(), new BodyShape { BytesPerSecond = value });
                break;
            case FaultKind.EndlessBody:
                await SendEndlessAsync(x, Real());
                break;
            case FaultKind.NoHeaders:
                await x.HoldAsync();
                x.Abort();
                break;
            case FaultKind.StallAfterHeaders:
                await StallAfterHeadersAsync(x, Real());
                break;
            case FaultKind.Abort:
                x.Abort();
                break;
            default:
                throw new UnreachableException($"fault kind {fault.Kind} has no behaviour");
        }
    }

    /// <summary>How a reply's body goes out: whole under its real length, or bent by a fault.</summary>
    private readonly record struct BodyShape
    {
        public static readonly BodyShape Whole = default;

        /// <summary>Declared on top of the body's real length.</summary>
        public long ExtraLength { get; init; }

        /// <summary>How many bytes of a body of the given length are sent; null sends all.</summary>
        public Func<long, long>? Limit { get; init; }

        /// <summary>The response ends short of its declared length (not for HEAD, which has no body).</summary>
        public bool Cut { get; init; }

        /// <summary>The file offset whose byte is inverted on the way out.</summary>
        public long? FlipAt { get; init; }

        /// <summary>The pace of the body; null sends at full speed.</summary>
        public long? BytesPerSecond { get; init; }
    }
}
