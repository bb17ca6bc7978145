using DevServer;

namespace Merovane.Tests.Net;

/// <summary>
/// A DevServer on a free loopback port with its own asset root and operator file, started before the test body.
/// Test bodies stay synchronous: once a test engine runs, the test thread's awaits would wait for frames.
/// </summary>
public abstract class LoopbackServerTest : IAsyncLifetime
{
    protected string Workspace { get; } = Path.Combine(Path.GetTempPath(), "merovane-net-" + Guid.NewGuid().ToString("N"));

    protected string AssetRoot => Path.Combine(Workspace, "root");

    protected string OperatorFile => Path.Combine(Workspace, "operator.json");

    protected DevServerHost Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(AssetRoot);
        Server = await DevServerHost.StartAsync(new DevServerOptions { AssetRoot = AssetRoot, ConfigFile = OperatorFile, Port = 0 });
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(Workspace, recursive: true);
    }

    protected void WriteAsset(string relativePath, byte[] content)
    {
        string full = Path.Combine(AssetRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
    }
}
