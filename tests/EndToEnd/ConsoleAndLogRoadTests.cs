
namespace EndToEnd;

/// <summary>
/// Where a run's messages go: standard output shows one line per message and a stack trace only after exceptions;
/// the log file in the persistent folder keeps the stack traces of error lines as well.
/// </summary>
public sealed class ConsoleAndLogRoadTests
{
    [Fact]
    public async Task StandardOutput_ShowsOneLinePerMessage_WhileTheLogFileKeepsTheStackTraces()
    {
        // The launcher writes its progress at error level, and an answer it cannot read ends start-up with an exception.
        await using RoadRig road = await RoadRig.StartAsync("console-and-log", "null");
        PlayerRun run = road.Run(road.Settings(reachability: "ViaLocalArea") with { FrameLimit = 600_000 });
        Assert.Equal(3, await run.WaitForExitAsync(RoadRig.RunTimeout));

        string[] console = run.Lines.Select(l => l.Text).ToArray();
        string[] file = File.ReadAllLines(Path.Combine(run.Folder.Persistent, "player.log"));

        // The same messages in the same order in both.
        Assert.Equal(Headers(file), Headers(console));
        Assert.Contains("[Error] PloxetHotUpdate.Instance.Init", console);
        Assert.Equal(Array.Empty<string>(), StackLinesAfter(console, "[Error] "));
        Assert.NotEmpty(StackLinesAfter(file, "[Error] PloxetHotUpdate.Instance.Init"));
        // An exception keeps its stack trace on the console too.
        Assert.Contains(StackLinesAfter(console, "[Exception] Merovane.JsonMapperException"), l => l.Contains("GameLanch.SendPostRequest", StringComparison.Ordinal));
        Assert.Equal(StackLinesAfter(file, "[Exception] "), StackLinesAfter(console, "[Exception] "));
    }

    private static string[] Headers(IEnumerable<string> lines) => lines.Where(l => !l.StartsWith("    ", StringComparison.Ordinal)).ToArray();

    /// <summary>The indented "at" lines that follow the messages starting with the text.</summary>
    private static string[] StackLinesAfter(string[] lines, string start)
    {
        var stack = new List<string>();
        for (int i = 0; i < lines.Length; i++)
        {
            if (!lines[i].StartsWith(start, StringComparison.Ordinal))
            {
                continue;
            }

            for (int j = i + 1; j < lines.Length && lines[j].StartsWith("    ", StringComparison.Ordinal); j++)
            {
                if (lines[j].TrimStart().StartsWith("at ", StringComparison.Ordinal))
                {
                    stack.Add(lines[j]);
                }
            }
        }

        return stack.ToArray();
    }
}
