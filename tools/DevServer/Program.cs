using System.Runtime.InteropServices;
using DevServer;

string? root = null;
string? config = null;
int port = 0;
for (int i = 0; i < args.Length; i++)
{
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--help" or "-h":
            Console.WriteLine(UsageText);
            return 0;
        case "--root" when value != null:
            root = value;
            i++;
            break;
        case "--config" when value != null:
            config = value;
            i++;
            break;
        case "--port" when int.TryParse(value, out port) && port is >= 0 and <= 65535:
            i++;
            break;
        default:
            return Usage($"unexpected argument: {args[i]}");
    }
}
if (root == null)
    return Usage("--root is required");
if (!Directory.Exists(root))
    return Usage($"asset root not found: {root}");

await using var host = await DevServerHost.StartAsync(new DevServerOptions
{
    AssetRoot = root,
    ConfigFile = config,
    Port = port,
    LogSink = Console.WriteLine,
});
Console.WriteLine($"DevServer listening on {host.BaseUrl}");

var stop = new TaskCompletionSource();
void OnSignal(PosixSignalContext signal)
{
    // Without this the runtime goes on to the signal's default action and ends the process before
    // the host is disposed.
    signal.Cancel = true;
    stop.TrySetResult();
}
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
await stop.Task;
return 0;

static int Usage(string problem)
{
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine(UsageText);
    return 2;
}

internal static partial class Program
{
    private const string UsageText = """
        usage: DevServer --root <dir> [--config <file>] [--port N] [--help]
          --root <dir>     the folder served at its relative paths (GET and HEAD, with range requests)
          --config <file>  the answer to POST /check_version, read afresh at every request ({server} is replaced by
                           the server's address); without it that endpoint answers 404
          --port N         the port on 127.0.0.1 (default 0: a free one; the first line names it)
          --help           print this and exit
        Prints "DevServer listening on http://127.0.0.1:N", then one line per request; SIGINT or SIGTERM stops it.
        """;
}
