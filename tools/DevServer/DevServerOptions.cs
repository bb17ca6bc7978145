namespace DevServer;

/// <summary>Settings for one <see cref="DevServerHost"/>; fixed once the host has started.</summary>
public sealed class DevServerOptions
{
    /// <summary>Folder whose files are served at their relative URL paths. Must exist.</summary>
    public required string AssetRoot { get; init; }

    /// <summary>Operator's answer for POST /check_version, re-read at every request; null makes that endpoint answer 404.</summary>
    public string? ConfigFile { get; init; }

    /// <summary>Port on 127.0.0.1; 0 picks a free one (read it back from <see cref="DevServerHost.BaseUrl"/>).</summary>
    public int Port { get; init; }

    /// <summary>Receives one line per request and per received form; called from request threads, so it must be thread-safe.</summary>
    public Action<string>? LogSink { get; init; }

    /// <summary>Upper bound for faults that hold a connection open (NoHeaders, StallAfterHeaders, EndlessBody, Trickle); the connection is aborted when it runs out.</summary>
    public TimeSpan HoldLimit { get; init; } = TimeSpan.FromMinutes(5);
}
