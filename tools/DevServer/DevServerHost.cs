using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace DevServer;

/// <summary>A running configuration and asset server on 127.0.0.1; dispose it to stop it.</summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConfigEndpoint _config;
    private int _disposed;

    private DevServerHost(WebApplication app, ConfigEndpoint config, FaultTable faults, ServerStats stats, string baseUrl, int port)
    {
        _app = app;
        _config = config;
        Faults = faults;
        Stats = stats;
        BaseUrl = baseUrl;
        Port = port;
    }

    /// <summary>Address of the server without a trailing slash, e.g. "http://127.0.0.1:54321".</summary>
    public string BaseUrl { get; }

    /// <summary>Port the server listens on.</summary>
    public int Port { get; }

    /// <summary>The fault rules; change them at any time, from any thread.</summary>
    public FaultTable Faults { get; }

    /// <summary>Request counters.</summary>
    public ServerStats Stats { get; }

    /// <summary>Every form posted to /check_version since start or <see cref="ClearConfigForms"/>, oldest first, faulted requests included.</summary>
    public IReadOnlyList<ReceivedForm> ConfigForms => _config.Forms;

    /// <summary>Forgets the forms received so far.</summary>
    public void ClearConfigForms() => _config.ClearForms();

    /// <summary>The absolute address of a path relative to the server root.</summary>
    public string Url(string relativePath) => BaseUrl + "/" + relativePath.TrimStart('/');

    /// <summary>
    /// A port on 127.0.0.1 that nothing listens on when the call returns: connecting to it is refused.
    /// For tests of a refused connection, which a running server cannot imitate; use it at once, as another process may take it later.
    /// </summary>
    public static int GetFreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Starts a server and returns once it accepts connections. Throws when the asset root is missing or the port is taken.</summary>
    public static async Task<DevServerHost> StartAsync(DevServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var files = new AssetFiles(options.AssetRoot);
        string? configFile = options.ConfigFile == null ? null : Path.GetFullPath(options.ConfigFile);
        var faults = new FaultTable();
        var stats = new ServerStats();
        var config = new ConfigEndpoint(configFile);

        // The empty builder reads no configuration files and watches nothing, so many servers in one test run stay cheap.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.Port);
            kestrel.AddServerHeader = false;
            // Trickle faults send far below Kestrel's default minimum rate; without this Kestrel would cut them itself.
            kestrel.Limits.MinResponseDataRate = null;
            kestrel.Limits.MinRequestBodyDataRate = null;
        });
        builder.Services.AddSingleton<IHostLifetime, SilentLifetime>();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        var app = builder.Build();

        var handler = new RequestHandler(options, files, faults, stats, config, new ControlApi(faults, stats, config),
            app.Lifetime.ApplicationStopping);
        app.Run(handler.HandleAsync);
        await app.StartAsync();

        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(address);
        string baseUrl = $"http://127.0.0.1:{uri.Port}";
        config.BaseUrl = baseUrl;
        return new DevServerHost(app, config, faults, stats, baseUrl, uri.Port);
    }

    /// <summary>Stops the server; requests still held by faults are cut.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>Keeps the host from taking over Ctrl+C and SIGTERM in the process that embeds it.</summary>
    private sealed class SilentLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
