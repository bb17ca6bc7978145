using System.Diagnostics;
using TestSupport;

namespace EndToEnd;

/// <summary>
/// What the player's exit code and its last line say about a run, as a script sees them: 0 once the game has started
/// or when a limit came first on a good road, 3 for a fault in start-up, 4 for a failure dialog, 5 for a declined
/// download; and the closing line that run.sh prints from the player's log and the server's.
/// </summary>
public sealed class ExitCodeRoadTests
{
    // Some fifty times the frames the new game needs to start headless (about 6 500); the player stops itself there.
    private const long Backstop = 300_000;

    public static TheoryData<string, string, string, string[], int, string> Roads => new()
    {
        // A failure dialog's button quits: the run must not pass for a good one.
        { "no-url", "{}", "ViaLocalArea", new[] { "确认" }, 4, "the version check's answer has no url: the dialog \"SendPostRequest post url Error\" quit the application" },
        // Unanswered, the dialog stands while the built-in game starts behind it, until the frame limit.
        { "dialog-standing", "{}", "ViaLocalArea", Array.Empty<string>(), 4, "the version check's answer has no url: the dialog \"SendPostRequest post url Error\" stood when the frame limit came" },
        // An answer the version check cannot read ends the start-up pipeline with an exception.
        { "unreadable-answer", "null", "ViaLocalArea", Array.Empty<string>(), 3, "start-up faulted at \"正在初始化数据······\": Merovane.JsonMapperException: " },
        // The size question's cancel quits by the player's choice.
        { "declined", RoadRig.OperatorFile(), "ViaCarrierData", new[] { "取消" }, 5, "the download was declined at the size question \"本次更新大小" },
        // The download and the new game; the player runs on to its frame limit.
        { "started", RoadRig.OperatorFile(), "ViaLocalArea", Array.Empty<string>(), 0, "the game started with package v2" },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public async Task ExitCodeAndLastLine_TellHowTheRunEnded(string name, string operatorFile, string reachability, string[] clicks, int code, string summary)
    {
        await using RoadRig road = await RoadRig.StartAsync("exit-" + name, operatorFile);
        PlayerRun run = road.Run(road.Settings(reachability: reachability, clickButtons: clicks) with { FrameLimit = Backstop });

        int exit = await run.WaitForExitAsync(RoadRig.RunTimeout);

        Assert.True(exit == code, $"exit {exit}, expected {code}\n{run.Describe()}");
        Assert.StartsWith($"Player: exit {code}: {summary}", run.Messages[^1]);

        // run.sh's closing line over the run's log and the server's: only the good road downloaded anything.
        string closing = await ClosingLineAsync(road, exit);
        Assert.StartsWith($"run: exit {code}: {summary}", closing);
        var fresh = road.Packages.V2.Bundles.Where(b => code == 0 && road.Packages.V1.FindBundle(b.Name) is null).ToArray();
        Assert.EndsWith($"; {fresh.Sum(b => b.Size)} bytes of {fresh.Length} bundles downloaded", closing);
    }

    [Fact]
    public async Task AFrameLimitThatComesBeforeTheServersAnswer_EndsAGoodRoadWithZero()
    {
        await using RoadRig road = await RoadRig.StartAsync("exit-frame-limit", RoadRig.OperatorFile());

        // Headless frames are not paced: fifty of them pass long before the download and the game's code could.
        PlayerRun run = road.Run(road.Settings(reachability: "ViaLocalArea"), "--frames", "50");

        Assert.Equal(0, await run.WaitForExitAsync(RoadRig.RunTimeout));
        Assert.StartsWith("Player: exit 0: the frame limit came before the game started, at \"", run.Messages[^1]);
        LogAssert.Never(run, "GameApp created");
    }

    /// <summary>What scripts/run-summary.sh, the last step of run.sh, prints for this road.</summary>
    private static async Task<string> ClosingLineAsync(RoadRig road, int exit)
    {
        string serverLog = Path.Combine(road.Folder.Path, "devserver.log");
        await File.WriteAllLinesAsync(serverLog, road.ServerLog);
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { Path.Combine(Repository.Root, "scripts", "run-summary.sh"), exit.ToString(System.Globalization.CultureInfo.InvariantCulture), Path.Combine(road.Folder.Persistent, "player.log"), serverLog })
        {
            psi.ArgumentList.Add(a);
        }

        using Process script = Process.Start(psi)!;
        Task<string> stderr = script.StandardError.ReadToEndAsync();
        string stdout = await script.StandardOutput.ReadToEndAsync();
        await script.WaitForExitAsync();
        Assert.True(script.ExitCode == 0, $"run-summary.sh failed ({script.ExitCode}): {await stderr}");
        return stdout.TrimEnd('\n');
    }
}
