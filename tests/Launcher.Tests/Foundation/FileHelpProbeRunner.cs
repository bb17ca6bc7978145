using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Launcher.Tests.Foundation;

/// <summary>
/// Runs one FileHelp call in the FileHelpProbe child process as an unprivileged user: as the user "nobody" through
/// setpriv when the tests run as root (root ignores permission bits), else as the current user.
/// </summary>
public static class FileHelpProbeRunner
{
    /// <summary>The user the probe runs as when the tests run as root.</summary>
    public const int NobodyId = 65534;

    public static bool RunningAsRoot => !OperatingSystem.IsWindows() && Environment.IsPrivilegedProcess;

    /// <summary>Gives the file or folder to the probe's user, so that the probe owns it.</summary>
    public static void GiveToProbeUser(string path)
    {
        if (RunningAsRoot && chown(path, NobodyId, NobodyId) != 0)
        {
            throw new IOException($"chown {path} failed: errno {Marshal.GetLastPInvokeError()}");
        }
    }

    public static (string Result, IReadOnlyList<string> Log) Run(params string[] args)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "FileHelpProbe.dll");
        Assert.True(File.Exists(probe), $"the probe is not built next to the tests: {probe}");
        string dotnet = Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";

        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (RunningAsRoot)
        {
            start.FileName = "setpriv";
            foreach (string a in new[] { $"--reuid={NobodyId}", $"--regid={NobodyId}", "--clear-groups", "--", dotnet })
            {
                start.ArgumentList.Add(a);
            }

            // Root's home is closed to nobody; the runtime only needs somewhere harmless.
            start.Environment["HOME"] = Path.GetTempPath();
        }
        else
        {
            start.FileName = dotnet;
        }

        start.ArgumentList.Add(probe);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using Process process = Process.Start(start)!;
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        string[] lines = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"probe exited with {process.ExitCode}: {stderr.Result}");
        string result = Assert.Single(lines, l => l.StartsWith("result:", StringComparison.Ordinal))["result:".Length..];
        return (result, lines.Where(l => l.StartsWith("log:", StringComparison.Ordinal)).Select(l => l["log:".Length..]).ToArray());
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int chown(string path, int owner, int group);
}
