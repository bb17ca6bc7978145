using System.Globalization;
using DevServer;
using UiProbe;

namespace EndToEnd;

/// <summary>
/// The asset server goes away in the middle of the download: the player is told and asked to try again, and no game
/// starts on a half-updated cache; with the server back, confirm downloads what is missing and the new game starts.
/// </summary>
public sealed class DownloadCutRoadTests
{
    private const string RetryQuestion = "更新失败，请检查网络后重试";

    [Fact]
    public async Task ServerGoneMidDownload_AsksToRetry_StartsNoGame_ThenConfirmFinishesTheDownloadAndStartsIt()
    {
        await using RoadRig road = await RoadRig.StartAsync("download-cut", RoadRig.OperatorFile());
        GamePackages packages = road.Packages;
        var fresh = packages.V2.Bundles.Where(b => packages.V1.FindBundle(b.Name) is null).ToDictionary(b => b.Name, b => b.Hash);
        // Slow enough that the download is still going when the server is stopped.
        road.Server.Faults.Add(FaultRule.Trickle("assets/v2/*.bundle", 200_000));
        string clickFile = Path.Combine(road.Folder.Path, "click.txt");
        PlayerRun run = road.Run(road.Settings(reachability: "ViaLocalArea") with
        {
            Environment = new Dictionary<string, string> { [UiTextProbe.ClickFileVariable] = clickFile },
        });

        // Some of the update has arrived: the server goes away, cutting what it was sending and refusing the retries.
        const string progress = "Probe: show UIUpdate.txtProgress=";
        await run.WaitForAsync(l => l.Message.StartsWith(progress, StringComparison.Ordinal) && Megabytes(l.Message) > 0, RoadRig.LineTimeout, "progress");
        await road.StopServerAsync();

        await road.WaitFor("Probe: show UIUpdate.content=" + RetryQuestion);
        LogAssert.InOrder(run,
            "CheckAndDownload",
            "设备连接到Wi-Fi或局域网",
            "PushBIData tarvo key:hot_update_start",
            "Probe: show UIUpdate.title=正在更新中······",
            "OnDownloadError:fileName:",
            "PushBIData tarvo key:hot_update_finish values:update_size|",
            "Probe: show UIUpdate.content=" + RetryQuestion);
        IReadOnlyList<string> errors = LogAssert.All(run, "OnDownloadError:");
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.EndsWith("(tried 4 times)", e));
        LogAssert.Never(run, "GetDllPath:");
        LogAssert.Never(run, "GameApp created");
        Assert.Equal(new[] { "hot_update_start", "hot_update_finish" }, run.AnalyticsEvents().Select(e => e.Event).Where(e => e != "app_start"));
        double before = Megabytes(LogAssert.Last(run, progress)!);
        Assert.True(road.CachedBundles().Count < fresh.Count, "every bundle arrived before the server was stopped.\n" + road.Describe());

        // The server is back; the player confirms.
        await road.RestartServerAsync();
        int linesBefore = road.ServerLog.Count;
        File.WriteAllText(clickFile, "确认");
        await road.WaitFor("GameApp: title screen ready");

        LogAssert.InOrder(run,
            "Probe: show UIUpdate.content=" + RetryQuestion,
            "Probe: click 确认",
            "PushBIData tarvo key:hot_update_start",
            "PushBIData tarvo key:hot_update_finish values:update_size|",
            "GetDllPath:HotGroup_Assembly-Quilso.dll",
            "Probe: show UIUpdate.title=正在补充元数据······",
            "GameApp created: game v2, package v2",
            "startPrefab  ok",
            "Probe: show pane.version=游戏 v2 · 资源包 v2");
        Assert.Single(LogAssert.All(run, "Probe: show UIUpdate.content=" + RetryQuestion));
        LogAssert.InOrder(run, "Probe: click 确认", "Probe: hide UIUpdate.content");

        // The progress went on from where the cut left it, and every bundle of v2 is in the cache, whole and verified.
        string[] shown = run.Messages.SkipWhile(m => !m.StartsWith("Probe: click", StringComparison.Ordinal)).Where(m => m.StartsWith(progress, StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(shown);
        Assert.True(Megabytes(shown[0]) >= before, $"the progress went back from {before} to {shown[0]}");
        Assert.Equal(fresh.OrderBy(p => p.Key), road.CachedBundles().OrderBy(p => p.Key));
        string[] requests = road.ServerLog.Skip(linesBefore).Where(l => l.Contains(".bundle ", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(requests);
        Assert.All(requests, r => Assert.DoesNotContain("aborted", r));
        Assert.Contains(requests, r => r.Contains(" 206 ", StringComparison.Ordinal));
    }

    /// <summary>The megabytes downloaded in a progress text "1.25/3M", in whichever decimal separator the player wrote.</summary>
    private static double Megabytes(string line)
    {
        string text = line[(line.IndexOf('=') + 1)..line.IndexOf('/')];
        return double.Parse(text.Replace(',', '.'), CultureInfo.InvariantCulture);
    }
}
