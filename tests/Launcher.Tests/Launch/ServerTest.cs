using DevServer;

namespace Launcher.Tests.Launch;

/// <summary>
/// A DevServer on a free loopback port with its own asset root and operator file, started before the test body.
/// Test bodies stay synchronous: once a test engine runs, the test thread's awaits would wait for frames.
/// </summary>
public abstract class ServerTest : IAsyncLifetime
{
    private readonly List<string> _serverLog = new();

    protected string Workspace { get; } = Path.Combine(Path.GetTempPath(), "launcher-net-" + Guid.NewGuid().ToString("N"));

    protected string AssetRoot => Path.Combine(Workspace, "root");

    protected string OperatorFile => Path.Combine(Workspace, "operator.json");

    protected DevServerHost Server { get; private set; } = null!;

    /// <summary>The server's request lines ("POST //check_version 200 ...") and received forms.</summary>
    protected IReadOnlyList<string> ServerLog
    {
        get
        {
            lock (_serverLog)
            {
                return _serverLog.ToArray();
            }
        }
    }

    public virtual async Task InitializeAsync()
    {
        Directory.CreateDirectory(AssetRoot);
        Server = await DevServerHost.StartAsync(new DevServerOptions
        {
            AssetRoot = AssetRoot,
            ConfigFile = OperatorFile,
            Port = 0,
            LogSink = line =>
            {
                lock (_serverLog)
                {
                    _serverLog.Add(line);
                }
            },
        });
    }

    public virtual async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(Workspace, recursive: true);
    }

    protected void WriteAsset(string relativePath, string text) => WriteAsset(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    protected void WriteAsset(string relativePath, byte[] content)
    {
        string full = Path.Combine(AssetRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
    }

    protected void WriteAnswer(string json) => File.WriteAllText(OperatorFile, json);
}
