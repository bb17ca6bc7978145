/*
 * Holds the setup, teardown and client helpers that the server tests share. The test framework
 * calls InitializeAsync before a test and DisposeAsync after it; between the two, tests place
 * files with WriteAsset, request them with GetAsync and, where a body may break off, read it with
 * ReadBodyAsync. The paths all derive from Workspace, and the secret file lies beside the root,
 * not in it.
 */
using System.Net.Http.Headers;

namespace DevServer.Tests.TestHelpers;

/// <summary>Gives each test a fresh workspace (asset root, operator file, a file outside the root) and a server on a free port.</summary>
public abstract class ServerTestBase : IAsyncLifetime
{
    protected const string SecretMarker = "TOP-SECRET-OUTSIDE-ROOT";

    protected string Workspace { get; } = Path.Combine(Path.GetTempPath(), "devserver-tests-" + Guid.NewGuid().ToString("N"));
    protected string Root => Path.Combine(Workspace, "root");
    protected string ConfigPath => Path.Combine(Workspace, "operator.json");
    protected string SecretPath => Path.Combine(Workspace, "secret.txt");
    /// <summary>
    /// Null until InitializeAsync has run, so an override must await the base method before it uses
    /// the server.
    /// </summary>
    protected DevServerHost Server { get; private set; } = null!;
    protected HttpClient Client { get; } = new();
    protected List<string> LogLines { get; } = [];

    public virtual async Task InitializeAsync()
    {
        Directory.CreateDirectory(Root);
        await File.WriteAllTextAsync(SecretPath, SecretMarker);
        Server = await StartServerAsync();
    }

    public virtual async Task DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        // Deleted last, once the server that works on these folders has been disposed.
        Directory.Delete(Workspace, recursive: true);
    }

    /// <summary>Another server on the same workspace; the caller disposes it.</summary>
    protected Task<DevServerHost> StartServerAsync(TimeSpan? holdLimit = null) => DevServerHost.StartAsync(new DevServerOptions
    {
        AssetRoot = Root,
        ConfigFile = ConfigPath,
        Port = 0,
        HoldLimit = holdLimit ?? TimeSpan.FromMinutes(5),
        LogSink = line =>
        {
            // Requests can log from several threads at once, and List is not safe for concurrent
            // writes.
            lock (LogLines)
                LogLines.Add(line);
        },
    });

    /// <summary>
    /// Creates missing parent folders, replaces an existing file and hands the content back, so a
    /// test can compare it with what it receives.
    /// </summary>
    protected byte[] WriteAsset(string relativePath, byte[] content)
    {
        string full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
        return content;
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
        // The path goes to the given server, or to the test's own when none is given; the time
        // limit starts with the send.
        var request = new HttpRequestMessage(HttpMethod.Get, (server ?? Server).Url(relativePath));
        if (range != null)
            request.Headers.Range = RangeHeaderValue.Parse(range);
        return Client.SendAsync(request, completion, Within(timeoutSeconds));
    }

    /// <summary>Reads a body until it ends or fails; returns what arrived and the failure, if any.</summary>
    protected static async Task<(byte[] Bytes, Exception? Error)> ReadBodyAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        // Declared outside the try so that the bytes received before a failure or time-out are
        // still returned with the exception.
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
