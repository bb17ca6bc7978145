using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;

namespace Merovane;

/// <summary>
/// One HTTP or HTTPS request: a GET or a form POST. The transfer runs on the thread pool; its result is applied,
/// and the task of <see cref="SendAsync"/> completed, in step 5 of a frame on the main thread, so callers only ever
/// see a request change state on that thread. A request is sent once; dispose it when its result has been read.
/// </summary>
public sealed class WebRequest : IWaitable, IDisposable
{
    private const string FormContentType = "application/x-www-form-urlencoded";


    private static readonly ConcurrentDictionary<WebRequest, byte> InFlight = new();
    private static int _engineRun;

    private readonly HttpMethod _method;
    private readonly byte[]? _body;
    private CancellationTokenSource? _cancel;
    private TaskCompletionSource? _completion;
    private byte[] _data = [];
    private string? _text;
    private bool _disposed;

    static WebRequest()
    {
        // A transfer that outlives its engine must not deliver into the next one.
        Engine.Stopping += () =>
        {
            Interlocked.Increment(ref _engineRun);
            foreach (WebRequest request in InFlight.Keys)
            {
                request.Abort();
            }
        };
    }

    private WebRequest(string url, HttpMethod method, byte[]? body)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        _method = method;
        _body = body;
    }

    /// <summary>A POST whose body is the URL-encoded form of the fields, in their order, with the content type "application/x-www-form-urlencoded".</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return new WebRequest(url, HttpMethod.Post, FormEncoding.Encode(fields));
    }

    /// <summary>A GET of the address.</summary>
    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null);

    /// <summary>The address the request goes to.</summary>
    public string Url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method => _method.Method;

    /// <summary>Longest time from sending to the end of the body; null (the default) waits as long as the transfer takes.</summary>
    public TimeSpan? Timeout { get; set; }

    /// <summary>Largest body accepted; a longer one ends the request with <see cref="WebResult.DataProcessingError"/>. Default 256 MiB.</summary>
    public long MaxBodyBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>The outcome; <see cref="WebResult.InProgress"/> until the request has completed.</summary>
    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>True once the request has completed, whatever its outcome (on the main thread).</summary>
    public bool IsDone => Result != WebResult.InProgress;

    /// <summary>The HTTP status received, 0 when no response arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>What went wrong, in words; null after a success and while in progress.</summary>
    public string? Error { get; private set; }

    /// <summary>The body received (also with an error status); empty when none arrived or after disposal.</summary>
    public byte[] Data => _data;

    /// <summary>The body decoded as UTF-8, exactly as received; empty when none arrived.</summary>
    public string Text => _text ??= System.Text.Encoding.UTF8.GetString(_data);

    /// <summary>The request body a POST sends (for logs and tests); empty for a GET.</summary>
    public ReadOnlyMemory<byte> RequestBody => _body ?? [];

    /// <summary>Starts the transfer; the task completes on the main thread once <see cref="Result"/> is set and never faults because the transfer failed.</summary>
    public Task SendAsync()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_completion is not null)
        {
            throw new InvalidOperationException("A web request is sent only once.");
        }

        if (!Engine.IsRunning)
        {
            throw new InvalidOperationException("Web requests complete on the engine's main thread; start the engine first.");
        }

        _completion = new TaskCompletionSource();
        _cancel = new CancellationTokenSource();
        if (Timeout is { } limit)
        {
            _cancel.CancelAfter(limit);
        }

        InFlight.TryAdd(this, 0);
        int run = Volatile.Read(ref _engineRun);
        CancellationToken token = _cancel.Token;
        _ = Task.Run(async () =>
        {
            Outcome outcome;
            try
            {
                outcome = await TransferAsync(token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Whatever the transfer threw, the awaiting caller must still get its result.
                outcome = Outcome.Failed(WebResult.ConnectionError, "Request failed: " + e.Message);
            }

            MainThread.Post(() => Complete(outcome, run));
        });
        return _completion.Task;
    }

    /// <summary>Aborts a transfer in flight (its task still completes, with a connection error) and drops the body.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Abort();
        _data = [];
        _text = null;
    }

    private void Abort()
    {
        try
        {
            _cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void Complete(Outcome outcome, int run)
    {
        InFlight.TryRemove(this, out _);
        _cancel?.Dispose();
        if (run != Volatile.Read(ref _engineRun))
        {
            // The engine this request belonged to has stopped; nobody on this run awaits it.
            return;
        }

        ResponseCode = outcome.Status;
        Error = outcome.Error;
        if (!_disposed)
        {
            _data = outcome.Body;
            _text = null;
        }

        Result = outcome.Result;
        _completion!.TrySetResult();
    }

    private async Task<Outcome> TransferAsync(CancellationToken token)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return Outcome.Failed(WebResult.ConnectionError, "Invalid address: " + Url);
        }

        using var message = new HttpRequestMessage(_method, uri);
        if (_body is not null)
        {
            message.Content = new ByteArrayContent(_body);
            message.Content.Headers.ContentType = new MediaTypeHeaderValue(FormContentType);
        }

        HttpResponseMessage response;
        try
        {
            response = await Shared.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return Outcome.Failed(WebResult.ConnectionError, CancelText());
        }
        catch (HttpRequestException e)
        {
            return Outcome.Failed(WebResult.ConnectionError, "Connection failed: " + e.Message);
        }

        using (response)
        {
            int status = (int)response.StatusCode;
            byte[] body;
            try
            {
                body = await ReadBodyAsync(response, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return Outcome.Failed(WebResult.ConnectionError, CancelText(), status);
            }
            catch (Exception e) when (e is IOException or HttpRequestException or InvalidDataException)
            {
                return Outcome.Failed(WebResult.DataProcessingError, "Receiving the response failed: " + e.Message, status);
            }

            if (status >= 400)
            {
                return new Outcome(WebResult.ProtocolError, status, $"HTTP error {status} {response.ReasonPhrase}".TrimEnd(), body);
            }

            return new Outcome(WebResult.Success, status, null, body);
        }
    }

    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, CancellationToken token)
    {
        long limit = MaxBodyBytes;
        if (response.Content.Headers.ContentLength is long declared && declared > limit)
        {
            throw new InvalidDataException($"body of {declared} bytes exceeds the limit of {limit}");
        }

        using Stream stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > limit)
            {
                throw new InvalidDataException($"body exceeds the limit of {limit} bytes");
            }

            buffer.Write(chunk, 0, n);
        }

        return buffer.ToArray();
    }

    private string CancelText() => _disposed || Timeout is null ? "Request aborted" : "Request timed out";

    private readonly record struct Outcome(WebResult Result, int Status, string? Error, byte[] Body)
    {
        public static Outcome Failed(WebResult result, string error, int status = 0) => new(result, status, error, []);
    }

    /// <summary>
    /// One handler for the process keeps connections pooled; the per-request time-out is ours, not the client's.
    /// Made on first use, by the first transfer on the thread pool, so that its set-up stays off the main thread.
    /// </summary>
    private static class Shared
    {
        internal static readonly HttpClient Client = new(new SocketsHttpHandler
        {
            UseCookies = false,
            UseProxy = false,
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }
}
