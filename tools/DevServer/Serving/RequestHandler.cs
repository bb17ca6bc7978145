using System.Diagnostics;

namespace DevServer;

/// <summary>The one terminal handler behind Kestrel: control API, configuration endpoint and asset files, with faults applied.</summary>
internal sealed partial class RequestHandler(
    DevServerOptions options,
    AssetFiles files,
    FaultTable faults,
    ServerStats stats,
    ConfigEndpoint config,
    ControlApi control,
    CancellationToken stopping)
{
    private const string ConfigPath = "check_version";
    private const int MaxFormBytes = 64 * 1024;

    public async Task HandleAsync(HttpContext ctx)
    {
        var clock = Stopwatch.StartNew();
        var path = RequestPath.From(ctx);
        // Control requests bypass faults and counters, so that steering a test never disturbs what it measures.
        if (path.Key == "_dev" || path.Key.StartsWith("_dev/", StringComparison.Ordinal))
        {
            await control.HandleAsync(ctx, path.Key);
            Log(ctx, path, clock, null, 0, aborted: false);
            return;
        }

        var slot = stats.Begin(path.Key);
        using var gone = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
        var exchange = new Exchange(ctx, slot, gone.Token, options.HoldLimit);
        FaultRule? fault = null;
        try
        {
            bool isConfig = path.Key == ConfigPath && !path.Rejected;
            if (isConfig && HttpMethods.IsPost(ctx.Request.Method))
            {
                // Recorded before any fault acts, so a test can check what the client posted even when the answer was sabotaged.
                var form = await ReadFormAsync(ctx, gone.Token);
                config.Record(form);
                options.LogSink?.Invoke($"check_version form: {form}");
            }

            var decision = faults.Decide(path.Key);
            fault = decision.Fault;
            if (decision.Delay > TimeSpan.Zero)
                await Task.Delay(decision.Delay, gone.Token);

            await AnswerAsync(exchange, path, isConfig, fault);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client went away, a hold ran out or the server is stopping: nothing more can be said on this connection.
            exchange.Abort();
        }
        finally
        {
            slot.Release();
            Log(ctx, path, clock, fault, exchange.BytesSent, exchange.Aborted, exchange.Cut);
        }
    }

    private Reply AssetReply(HttpContext ctx, RequestPath path, bool ignoreRange, bool anyMethod = false)
    {
        string method = ctx.Request.Method;
        if (!anyMethod && !HttpMethods.IsGet(method) && !HttpMethods.IsHead(method))
            return Reply.MethodNotAllowed("GET, HEAD");
        if (path.Rejected)
            return Reply.Text(400, "bad path\n");
        var file = files.Find(path.Segments);
        if (file == null)
            return Reply.Text(404, "not found\n");
        return Reply.File(file, ignoreRange ? null : ctx.Request.Headers.Range.ToString());
    }

    private static async Task<ReceivedForm> ReadFormAsync(HttpContext ctx, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + n > MaxFormBytes)
                throw new IOException("form body too large");
            buffer.Write(chunk, 0, n);
        }
        return ReceivedForm.Parse(buffer.ToArray(), ctx.Request.ContentType);
    }

    private void Log(HttpContext ctx, RequestPath path, Stopwatch clock, FaultRule? fault, long bytes, bool aborted, bool cut = false)
    {
        if (options.LogSink == null)
            return;
        string outcome = aborted ? "aborted" : ctx.Response.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string faultText = fault == null ? "" : $" fault={fault.Kind}";
        string cutText = cut ? " cut" : "";
        options.LogSink($"{ctx.Request.Method} {path.Target} {outcome} {bytes}B{cutText} {clock.ElapsedMilliseconds}ms{faultText}");
    }

    /// <summary>State of one request while it is being answered.</summary>
    private sealed class Exchange(HttpContext ctx, ServerStats.InFlightSlot slot, CancellationToken gone, TimeSpan holdLimit)
    {
        public HttpContext Context { get; } = ctx;
        public ServerStats.InFlightSlot Slot { get; } = slot;
        /// <summary>Fires when the client goes away or the server stops.</summary>
        public CancellationToken Gone { get; } = gone;
        public long BytesSent { get; set; }
        public bool Aborted { get; set; }
        public bool Cut { get; set; }

        /// <summary>A token that also fires when the hold limit has passed, for faults that keep a connection open.</summary>
        public CancellationTokenSource NewHold()
        {
            var hold = CancellationTokenSource.CreateLinkedTokenSource(Gone);
            hold.CancelAfter(holdLimit);
            return hold;
        }

        /// <summary>Drops the connection without (any more of) a response.</summary>
        public void Abort()
        {
            Context.Abort();
            Aborted = true;
        }

        public async Task HoldAsync()
        {
            using var hold = NewHold();
            try
            {
                await Task.Delay(Timeout.Infinite, hold.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }
}
