/*
 * Starts a built tool as a child process with one option and checks its exit code and which stream
 * carries the usage. Both theories take their rows from Tools and go through RunAsync, which
 * returns the code with the complete text of both streams.
 */
using System.Diagnostics;
using TestSupport;

namespace EndToEnd;

/// <summary>The command lines of the player and of DevServer: --help prints the usage and succeeds; a wrong option fails with it.</summary>
public sealed class CommandLineTests
{
    public static TheoryData<string, string> Tools => new()
    {
        { "player", "usage: Player " },
        { "devserver", "usage: DevServer " },
    };

    [Theory]
    [MemberData(nameof(Tools))]
    public async Task Help_PrintsTheUsage_AndExitsWithZero(string tool, string usage)
    {
        (int code, string stdout, string stderr) = await RunAsync(tool, "--help");

        // A failing run puts both streams into the message, since the exit code alone would not
        // tell why it failed.
        Assert.True(code == 0, $"exit {code}: {stdout}{stderr}");
        Assert.StartsWith(usage, stdout);
        Assert.Contains("--help", stdout);
        Assert.Equal("", stderr);
    }

    [Theory]
    [MemberData(nameof(Tools))]
    public async Task AnUnknownOption_FailsWithTwo_AndTheUsageOnStandardError(string tool, string usage)
    {
        (int code, string stdout, string stderr) = await RunAsync(tool, "--no-such-option");

        Assert.Equal(2, code);
        Assert.Contains("--no-such-option", stderr);
        Assert.Contains(usage, stderr);
        Assert.Equal("", stdout);
    }

    private static async Task<(int Code, string Stdout, string Stderr)> RunAsync(string tool, string option)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Any name but "player" selects DevServer, so a third row in Tools needs a case of its own
        // here.
        psi.ArgumentList.Add(tool == "player" ? Repository.PlayerDll : Repository.DevServerDll);
        psi.ArgumentList.Add(option);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using Process process = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills a redirected pipe nobody drains
        // would block and not exit.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await stdout, await stderr);
    }
}
