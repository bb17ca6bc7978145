using System.Net;
using System.Net.Http.Headers;

namespace Ploxets;

/// <summary>
/// The one HTTP client of the package system, and the fetch of small package files (version, hash, manifest) into
/// memory. Runs on the thread pool; nothing here touches engine or package state.
/// </summary>
internal static class PackageHttp
{
    /// <summary>The time-out used when a caller passes none (zero or less), in seconds.</summary>
    public const int DefaultTimeoutSeconds = 60;

    private static readonly Lazy<HttpClient> Shared = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Shared by every package and transfer, so connections to the asset server are pooled and reused.</summary>
    public static HttpClient Client => Shared.Value;

    /// <summary>
    /// The wall clock of every time-out and time tick of the transfers; tests put one in that moves only when they
    /// move it, so a time-out of a minute is reached without waiting a minute.
    /// </summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    public static TimeSpan TimeoutOf(int seconds) => TimeSpan.FromSeconds(seconds > 0 ? seconds : DefaultTimeoutSeconds);

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            // Bytes are hashed as they arrive, so they must be the file's own bytes, never a decoded form of them.
            AutomaticDecompression = DecompressionMethods.None,
            UseProxy = false,
            UseCookies = false,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 4,
            // The downloader bounds its own transfers; the pool must never be the tighter limit.
            MaxConnectionsPerServer = int.MaxValue,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };

        // Every request carries its own time-out (a whole-request bound or a stall timer), because the client's own
        // Timeout stops applying once the headers of a streamed body have arrived.
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.CacheControl = new CacheControlHeaderValue { NoCache = true };
        return client;
    }

    /// <summary>
    /// Fetches a small file whole, trying each distinct address once in order. The token bounds the whole fetch;
    /// a body longer than the cap, or shorter than its announced length, is refused.
    /// </summary>
    public static async Task<byte[]> FetchSmallAsync(IReadOnlyList<string> urls, string fileName, long cap, CancellationToken token)
    {
        var errors = new List<string>();
        foreach (string url in urls.Distinct(StringComparer.Ordinal))
        {
            try
            {
                return await GetBoundedAsync(url, fileName, cap, token).ConfigureAwait(false);
            }
            catch (Exception ex) when ((ex is HttpRequestException or IOException or RemoteFileException) && !token.IsCancellationRequested)
            {
                errors.Add($"{url}: {Describe(ex)}");
            }
        }

        throw new RemoteFileException($"{fileName} could not be fetched ({string.Join("; ", errors)}).");
    }

    private static async Task<byte[]> GetBoundedAsync(string url, string fileName, long cap, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        using HttpResponseMessage response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            throw new RemoteFileException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
        }

        long? announced = response.Content.Headers.ContentLength;
        if (announced > cap)
        {
            throw new RemoteFileException($"the server announced {announced} bytes, more than the {cap} a {fileName} may have");
        }

        await using Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var data = new MemoryStream(announced is long a ? (int)a : 4096);
        var buffer = new byte[announced is long b && b < 16 * 1024 ? Math.Max(1, (int)b) : 16 * 1024];
        while (true)
        {
            int n;
            try
            {
                n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
            }
            catch (IOException ex) when (!token.IsCancellationRequested)
            {
                throw new RemoteFileException($"the connection was cut after {data.Length}{(announced is long l ? $" of {l}" : "")} bytes ({ex.Message})", ex);
            }

            if (n == 0)
            {
                break;
            }

            if (data.Length + n > cap)
            {
                throw new RemoteFileException($"the answer is longer than the {cap} bytes a {fileName} may have");
            }

            data.Write(buffer, 0, n);
        }

        if (announced is long expected && data.Length != expected)
        {
            throw new RemoteFileException($"the connection was cut after {data.Length} of {expected} bytes");
        }

        return data.ToArray();
    }

    /// <summary>A short, readable reason for a failed request.</summary>
    public static string Describe(Exception ex) => ex switch
    {
        RemoteFileException r => r.Message,
        HttpRequestException { InnerException: { } inner } h => $"{h.Message} ({inner.Message})",
        _ => ex.Message,
    };
}

/// <summary>A package file that could not be fetched or did not match what was expected of it.</summary>
internal sealed class RemoteFileException : Exception
{
    public RemoteFileException(string message)
        : base(message)
    {
    }

    public RemoteFileException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
