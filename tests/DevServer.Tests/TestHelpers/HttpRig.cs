using System.Net.Http.Headers;
using TestSupport;

namespace DevServer.Tests;

/// <summary>The loopback server of each test with an HTTP client, a file outside the served root, and patterned content.</summary>
public abstract class HttpRig : ServerRig
{
    protected const string SecretMarker = "TOP-SECRET-OUTSIDE-ROOT";

    protected string SecretPath => Path.Combine(Workspace, "secret.txt");

    protected HttpClient Client { get; } = new();

    public override async Task InitializeAsync()
    {
        Directory.CreateDirectory(Workspace);
        await File.WriteAllTextAsync(SecretPath, SecretMarker);
        await base.InitializeAsync();
    }

    public override async Task DisposeAsync()
    {
        Client.Dispose();
        await base.DisposeAsync();
    }

    protected byte[] WriteAsset(string relativePath, int length, int seed = 0) => WriteAsset(relativePath, Pattern(length, seed));

    /// <summary>Bytes that differ from their neighbours, so a shifted or partial copy cannot compare equal.</summary>
    protected static byte[] Pattern(int length, int seed = 0)
    {
        var bytes = new byte[length];
        for (int i = 0; i < length; i++)
            bytes[i] = (byte)((i * 7 + i / 251 + seed * 13 + 3) & 0xFF);
        return bytes;
    }

    /// <summary>A cancellation token for a client-side time limit.</summary>
    protected static CancellationToken Within(double seconds) => new CancellationTokenSource(TimeSpan.FromSeconds(seconds)).Token;

    protected Task<HttpResponseMessage> GetAsync(string relativePath, string? range = null, double timeoutSeconds = 10,
        HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead, DevServerHost? server = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, (server ?? Server).Url(relativePath));
        if (range != null)
            request.Headers.Range = RangeHeaderValue.Parse(range);
        return Client.SendAsync(request, completion, Within(timeoutSeconds));
    }

    /// <summary>Reads a body until it ends or fails; returns what arrived and the failure, if any.</summary>
    protected static async Task<(byte[] Bytes, Exception? Error)> ReadBodyAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        using var received = new MemoryStream();
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync(cancel);
            var buffer = new byte[4096];
            int n;
            while ((n = await body.ReadAsync(buffer, cancel)) > 0)
                received.Write(buffer, 0, n);
            return (received.ToArray(), null);
        }
        catch (Exception e) when (e is IOException or HttpRequestException or OperationCanceledException)
        {
            return (received.ToArray(), e);
        }
    }
}
