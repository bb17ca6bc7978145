using System.Text.Json;
using System.Text.Json.Serialization;

namespace DevServer;

/// <summary>HTTP control of a running server under /_dev/, for clients that cannot reach the host object.</summary>
internal sealed class ControlApi(FaultTable faults, ServerStats stats, ConfigEndpoint config)
{
    /// <summary>
    /// Enums travel by name, such as "kind": "Trickle", and property names are camel case; null
    /// properties such as an unset otherFile are left out.
    /// </summary>
    internal static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        Converters = { new JsonStringEnumConverter() },
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>
    /// Expects the path without its leading slash. A known path with an unsupported method also
    /// falls through to the 404.
    /// </summary>
    public async Task HandleAsync(HttpContext ctx, string path)
    {
        string method = ctx.Request.Method;
        switch (path)
        {
            case "_dev/faults" when HttpMethods.IsPost(method):
                await ReplaceFaultsAsync(ctx);
                break;
            case "_dev/faults" when HttpMethods.IsDelete(method):
                faults.Clear();
                ctx.Response.StatusCode = 204;
                break;
            case "_dev/faults" when HttpMethods.IsGet(method):
                await WriteJsonAsync(ctx, faults.Rules);
                break;
            case "_dev/stats" when HttpMethods.IsGet(method):
                await WriteJsonAsync(ctx, new
                {
                    inFlight = stats.InFlight,
                    maxInFlight = stats.MaxInFlight,
                    bytesSent = stats.BytesSent,
                    totalRequests = stats.TotalRequests,
                    requests = stats.Requests,
                });
                break;
            case "_dev/reset" when HttpMethods.IsPost(method):
                // Touches the counters only; fault rules and recorded forms stay.
                stats.Reset();
                ctx.Response.StatusCode = 204;
                break;
            case "_dev/forms" when HttpMethods.IsGet(method):
                // Pairs instead of an object keep field order and repeated names: a=1&a=2 becomes
                // [["a","1"],["a","2"]].
                await WriteJsonAsync(ctx, config.Forms.Select(f => f.Fields.Select(kv => new[] { kv.Key, kv.Value })));
                break;
            case "_dev/forms" when HttpMethods.IsDelete(method):
                config.ClearForms();
                ctx.Response.StatusCode = 204;
                break;
            default:
                ctx.Response.StatusCode = 404;
                await ctx.Response.WriteAsync("unknown control request\n");
                break;
        }
    }

    private async Task ReplaceFaultsAsync(HttpContext ctx)
    {
        List<FaultRule>? rules;
        try
        {
            rules = await JsonSerializer.DeserializeAsync<List<FaultRule>>(ctx.Request.Body, Json, ctx.RequestAborted);
            // Rejects a literal null body and null elements, which Replace would dereference; the
            // catch below turns this into a 400.
            if (rules == null || rules.Contains(null!))
                throw new JsonException("expected a JSON array of rule objects");
            // Replace validates every rule before swapping, so one bad rule leaves the old table
            // in force. Rules sent again start counting from zero.
            faults.Replace(rules);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            ctx.Response.StatusCode = 400;
            await ctx.Response.WriteAsync($"bad fault rules: {e.Message}\n");
            return;
        }
        ctx.Response.StatusCode = 204;
    }

    private static async Task WriteJsonAsync<T>(HttpContext ctx, T value)
    {
        // Must be set before serialising, since the first body bytes send the headers.
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(ctx.Response.Body, value, Json, ctx.RequestAborted);
    }
}
