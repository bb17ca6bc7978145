using Merovane;
using TestSupport;
using Xunit.Abstractions;

namespace EndToEnd;

/// <summary>
/// The road with the size question in a real window (under a virtual display): screenshots of the update window with
/// the question and of the new game's title screen, kept under TestResults/EndToEnd for a human to look at.
/// </summary>
public sealed class WindowRoadTests(ITestOutputHelper output)
{
    // At 60 frames a second: the question is up within half a second, the click comes at about two and a half, the
    // new title screen stands well before five and a half. The probe's frame numbers check each of these.
    private const long QuestionShot = 150;
    private const long ClickFrame = 160;
    private const long GameShot = 330;

    [Fact]
    public async Task WindowRoad_ShowsTheSizeQuestion_ThenTheNewTitleScreen()
    {
        await using RoadRig road = await RoadRig.StartAsync("window", RoadRig.OperatorFile());
        string shots = Path.Combine(Repository.TestResults, "EndToEnd");
        Directory.CreateDirectory(shots);
        string question = Path.Combine(shots, "window-update-question.png");
        string game = Path.Combine(shots, "window-title-screen-v2.png");
        File.Delete(question);
        File.Delete(game);
        PlayerSettingsFile settings = road.Settings(clickButtons: "确认") with { ClickFrame = ClickFrame, FrameLimit = GameShot + 10 };
        PlayerRun run = road.RunWindow(settings, "--screenshot", $"{QuestionShot}:{question}", "--screenshot", $"{GameShot}:{game}");

        Assert.Equal(0, await run.WaitForExitAsync(RoadRig.RunTimeout));

        // What the screenshots show, by the frames at which the probe saw it.
        Assert.True(FrameOf(run, "Probe: show UIUpdate.content=本次更新大小") < QuestionShot, run.Describe());
        Assert.True(FrameOf(run, "Player: auto-click on \"确认\"") >= ClickFrame, run.Describe());
        Assert.True(FrameOf(run, "Probe: show pane.version=游戏 v2 · 资源包 v2") < GameShot, run.Describe());
        LogAssert.InOrder(run, "Player: screenshot " + question, "startPrefab  ok", "Player: screenshot " + game);

        Texture q = Texture.FromPng("question", File.ReadAllBytes(question));
        Texture g = Texture.FromPng("game", File.ReadAllBytes(game));
        output.WriteLine($"{question}: {Describe(q)}");
        output.WriteLine($"{game}: {Describe(g)}");
        AssertPicture(q);
        AssertPicture(g);
        Assert.True(MeanDifference(q, g) > 10, $"The title screen looks like the update window (mean difference {MeanDifference(q, g):F1}).");
    }

    private static long FrameOf(PlayerRun run, string start)
    {
        string line = run.Messages.FirstOrDefault(m => m.StartsWith(start, StringComparison.Ordinal))
            ?? throw new Xunit.Sdk.XunitException($"No line \"{start}\".\n{run.Describe()}");
        int at = line.LastIndexOf("(frame ", StringComparison.Ordinal);
        return long.Parse(line[(at + 7)..^1], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A picture of the whole window with real content: many colours, none covering nearly all of it.</summary>
    private static void AssertPicture(Texture t)
    {
        Assert.Equal((1387, 640), (t.Width, t.Height));
        (int colours, double dominant) = Colours(t);
        Assert.True(colours >= 64, $"only {colours} colours");
        Assert.True(dominant < 0.8, $"one colour covers {dominant:P0} of the picture");
    }

    private static string Describe(Texture t)
    {
        (int colours, double dominant) = Colours(t);
        return $"{t.Width}x{t.Height}, {colours} colours (5 bits a channel), the commonest covers {dominant:P1}";
    }

    private static (int Colours, double Dominant) Colours(Texture t)
    {
        var counts = new Dictionary<int, int>();
        byte[] p = t.Rgba;
        for (int i = 0; i < p.Length; i += 4)
        {
            int key = (p[i] >> 3) << 10 | (p[i + 1] >> 3) << 5 | (p[i + 2] >> 3);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        return (counts.Count, counts.Values.Max() / (double)(p.Length / 4));
    }

    private static double MeanDifference(Texture a, Texture b)
    {
        long sum = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
        {
            sum += Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]);
        }

        return sum / (a.Rgba.Length / 4 * 3.0);
    }
}
