using DevServer;
using Xunit;

namespace TestSupport;

/// <summary>
/// A DevServer on a free loopback port, started before each test body, over a workspace of the test's own: an asset
/// root served at its relative paths and an operator file that answers the configuration endpoint (absent: 404).
/// Test bodies that run an engine stay synchronous: once a test engine runs, the test thread's awaits would wait for frames.
/// </summary>
public abstract class ServerRig : IAsyncLifetime
{
    private readonly List<string> _serverLog = new();

    /// <summary>The test's own folder; removed after the test.</summary>
    protected string Workspace { get; } = Path.Combine(Path.GetTempPath(), "launcher-tests", "server-" + Guid.NewGuid().ToString("N"));

    /// <summary>The folder the server serves.</summary>
    protected string AssetRoot => Path.Combine(Workspace, "root");

    /// <summary>The operator's answer to "POST /check_version", read again at every request.</summary>
    protected string OperatorFile => Path.Combine(Workspace, "operator.json");

    /// <summary>The server started for this test.</summary>
    protected DevServerHost Server { get; private set; } = null!;

    /// <summary>How long faults that hold a connection open may hold it before the server aborts it.</summary>
    protected virtual TimeSpan HoldLimit => TimeSpan.FromMinutes(5);

    /// <summary>The request lines ("POST /check_version 200 ...") and received forms of every server of this test, in order.</summary>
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

    /// <inheritdoc />
    public virtual async Task InitializeAsync()
    {
        Directory.CreateDirectory(AssetRoot);
        Server = await StartServerAsync();
    }

    /// <inheritdoc />
    public virtual async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Workspace, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Another server on the same workspace and log; the caller disposes it.</summary>
    protected Task<DevServerHost> StartServerAsync(TimeSpan? holdLimit = null) => DevServerHost.StartAsync(new DevServerOptions
    {
        AssetRoot = AssetRoot,
        ConfigFile = OperatorFile,
        Port = 0,
        HoldLimit = holdLimit ?? HoldLimit,
        LogSink = line =>
        {
            lock (_serverLog)
            {
                _serverLog.Add(line);
            }
        },
    });

    /// <summary>Writes a file under the asset root, making its folders; returns the content.</summary>
    protected byte[] WriteAsset(string relativePath, byte[] content)
    {
        string full = Path.Combine(AssetRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
        return content;
    }

    /// <summary>Writes a UTF-8 text file under the asset root.</summary>
    protected void WriteAsset(string relativePath, string text) => WriteAsset(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Sets the operator's answer.</summary>
    protected void WriteAnswer(string json) => File.WriteAllText(OperatorFile, json);
}
