using System.Collections.Concurrent;
using System.Security.Cryptography;
using DevServer;

namespace EndToEnd;

/// <summary>
/// One start-up road: a DevServer of its own on a free port (configuration server and asset server over the run's
/// packages), a folder of its own, and the player run on them. Disposing kills the player and stops the server.
/// </summary>
public sealed class RoadRig : IAsyncDisposable
{
    /// <summary>The longest a headless run may take before it is killed.</summary>
    public static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);

    /// <summary>The longest a test waits for any one line.</summary>
    public static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(60);

    private readonly string? _configFile;

    private RoadRig(GamePackages packages, RunFolder folder, DevServerHost server, ConcurrentQueue<string> serverLog, string? configFile)
    {
        Packages = packages;
        Folder = folder;
        Server = server;
        ServerLog = serverLog;
        _configFile = configFile;
    }

    /// <summary>The run's packages.</summary>
    public GamePackages Packages { get; }

    /// <summary>The run's folder.</summary>
    public RunFolder Folder { get; }

    /// <summary>The road's DevServer (a new one, on the same port, after <see cref="RestartServerAsync"/>).</summary>
    public DevServerHost Server { get; private set; }

    /// <summary>DevServer's request lines.</summary>
    public ConcurrentQueue<string> ServerLog { get; }

    /// <summary>The player, once started.</summary>
    public PlayerRun? Player { get; private set; }

    /// <summary>The operator's answer that points at this server's version folders: updating on, state 1.</summary>
    public static string OperatorFile(bool update = true, int state = 1, string assets = "assets") =>
        $$"""{"url":"{server}/{{assets}}","ip":"127.0.0.1","port":0,"update":{{(update ? "true" : "false")}},"state":{{state}}}""";

    /// <summary>A folder and a server for one road; the operator file is the configuration endpoint's answer (null: no configuration, 404).</summary>
    public static async Task<RoadRig> StartAsync(string name, string? operatorFile)
    {
        GamePackages packages = await GamePackages.Shared;
        var folder = new RunFolder(packages, name);
        string? config = null;
        if (operatorFile is not null)
        {
            config = Path.Combine(folder.Path, "config.json");
            File.WriteAllText(config, operatorFile);
        }

        var log = new ConcurrentQueue<string>();
        DevServerHost server = await StartServerAsync(packages, config, log, port: 0);
        return new RoadRig(packages, folder, server, log, config);
    }

    private static Task<DevServerHost> StartServerAsync(GamePackages packages, string? config, ConcurrentQueue<string> log, int port) =>
        DevServerHost.StartAsync(new DevServerOptions
        {
            AssetRoot = packages.ServerRoot,
            ConfigFile = config,
            Port = port,
            LogSink = log.Enqueue,
            HoldLimit = TimeSpan.FromSeconds(30),
        });

    /// <summary>Stops the road's server: the transfers it is serving are cut, and connections are refused until it is restarted.</summary>
    public ValueTask StopServerAsync() => Server.DisposeAsync();

    /// <summary>Starts the road's server again on the port it had (without faults, its counters from zero), after <see cref="StopServerAsync"/>.</summary>
    public async Task RestartServerAsync()
    {
        Server = await StartServerAsync(Packages, _configFile, ServerLog, Server.Port);
    }

    /// <summary>
    /// Settings over this road: the built-in v1 data folder, the trusted key, every deployment address on this server
    /// (the development asset root at version folder v1, which the built-in package already holds), the device's
    /// configuration server at this server.
    /// </summary>
    public PlayerSettingsFile Settings(
        string? dataPath = null,
        string reachability = "ViaCarrierData",
        bool debugMode = false,
        string? postWeb = null,
        string? developmentAssetRoot = null,
        params string[] clickButtons) => new()
        {
            DataPath = dataPath ?? Packages.DataV1,
            ManifestPublicKey = Packages.PublicKey,
            PostWeb = postWeb ?? Server.BaseUrl,
            Reachability = reachability,
            DebugMode = debugMode,
            ClickButtons = clickButtons,
            Addresses = new()
            {
                ["testServer"] = Server.BaseUrl,
                ["debugServer0"] = Server.BaseUrl,
                ["debugServer1"] = Server.BaseUrl,
                ["debugServerOther"] = Server.BaseUrl,
                ["debugChannelConfig"] = Server.BaseUrl,
                ["developmentAssetRoot"] = developmentAssetRoot ?? Server.Url("assets/v1"),
            },
        };

    /// <summary>Starts the player headless on the settings, with the extra player options.</summary>
    public PlayerRun Run(PlayerSettingsFile settings, params string[] extraArgs)
    {
        Player = PlayerRun.Start(Folder, settings, RunTimeout, headless: true, extraArgs);
        return Player;
    }

    /// <summary>Starts the player in a window (the caller provides a display) with the extra player options.</summary>
    public PlayerRun RunWindow(PlayerSettingsFile settings, params string[] extraArgs)
    {
        Player = PlayerRun.Start(Folder, settings, RunTimeout, headless: false, extraArgs);
        return Player;
    }

    /// <summary>Waits for the message start in the player's output.</summary>
    public Task<LogLine> WaitFor(string start) => Player!.WaitForMessageAsync(start, LineTimeout);

    /// <summary>The requests the server received for a path relative to its root.</summary>
    public long Requests(string path) => Server.Stats.RequestsFor(path);

    /// <summary>The bundles in the run's cache, with the SHA-256 of each file's content.</summary>
    public IReadOnlyDictionary<string, string> CachedBundles()
    {
        if (!Directory.Exists(Folder.Cache))
        {
            return new Dictionary<string, string>();
        }

        return Directory.GetFiles(Folder.Cache, "*.bundle")
            .ToDictionary(f => Path.GetFileName(f), f => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(f))));
    }

    /// <summary>Messages of the player, and the server's request log, for failure messages.</summary>
    public string Describe() => (Player?.Describe() ?? "(no player)") + "\n--- server:\n" + string.Join('\n', ServerLog.TakeLast(40));

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        Player?.Dispose();
        await Server.DisposeAsync();
    }
}
