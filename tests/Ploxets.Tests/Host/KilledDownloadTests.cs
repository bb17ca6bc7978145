/*
 * Kills a separate player process in the middle of a download, then checks that a new start
 * finishes the work without fetching a complete bundle again. The seed picks a byte count, and
 * RunProbeUntil starts the probe, follows its "bytes" lines and kills it at that count. The test
 * then opens the package in its own engine on the same persistent folder, which carries the state
 * from one run to the next.
 */
using System.Diagnostics;
using DevServer;
using Ploxets.Build;
using TestSupport;

namespace Ploxets.Tests;

/// <summary>
/// A player process killed at a random point of a download (DownloadProbe, killed once a seeded number of bytes has
/// arrived), then a fresh start on the same persistent folder.
/// </summary>
public sealed class KilledDownloadTests : HostRig
{
    public static TheoryData<int> Seeds => new(Enumerable.Range(1, 20));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void PlayerKilledMidDownload_NextStartCompletes_LeavesNoTemporaryFile_AndRefetchesNoWholeBundle(int seed)
    {
        string persistent = Path.Combine(Workspace, "persist");
        string data = Path.Combine(Workspace, "data");
        BuildPackage(Path.Combine(data, "plox", Package), "1.0.0", RemoteSizes.Take(1).ToArray(), "src-builtin");
        long total = Remote.Bundles.Where(b => b != RemoteBundle(0)).Sum(b => b.Size);
        // NextInt64 excludes its upper bound, so the kill point lies from 1 to total - 1, and a
        // seed gives the same point on every run.
        long killAt = new Random(seed).NextInt64(1, total);

        // Slow enough that the kill lands where the seed says, fast enough to keep the table short.
        Server.Faults.Add(FaultRule.Trickle("v/*.bundle", 1_000_000));
        (bool killed, long seen) = RunProbeUntil(data, persistent, killAt);
        Assert.True(killed, $"the probe finished before {killAt} bytes had arrived");
        Assert.True(seen >= killAt);

        Server.Faults.Clear();
        Server.Stats.Reset();
        using EngineRig engine = StartEngine(persistent);
        AssetPackage p = OpenHost(engine, new TestRemote(RemoteRoot));
        Assert.Equal("2.0.0", p.ActiveVersion);
        string cache = CacheFolder(engine);
        // This has to be taken before the download. InspectCache also verifies size and hash, so a
        // half-written bundle under its final name fails here.
        List<string> wholeBefore = InspectCache(cache, Remote).Whole;

        DownloadRecord r = Download(p);

        Assert.Empty(r.Errors);
        CacheContents after = InspectCache(cache, Remote);
        Assert.Empty(after.Temporary);
        Assert.Equal(Remote.Bundles.Count - 1, after.Whole.Count);
        Assert.All(wholeBefore, name => Assert.Equal(0, Server.Stats.RequestsFor("v/" + name)));
        // With three bundles whole after the kill, 8 - 1 - 3 = 4 must be planned.
        Assert.Equal(Remote.Bundles.Count - 1 - wholeBefore.Count, r.Downloader.TotalDownloadCount);
    }

    /// <summary>Runs the probe and kills it once it reports at least that many bytes; false when it finished first.</summary>
    private (bool Killed, long Seen) RunProbeUntil(string data, string persistent, long killAt)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "DownloadProbe.dll");
        Assert.True(File.Exists(probe), $"the probe is not built next to the tests: {probe}");
        // Reuses the dotnet host that runs the tests; under any other host process it relies on
        // "dotnet" being found by name.
        string dotnet = Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { probe, data, persistent, RemoteRoot, SigningKeys.PublicKeyBase64(Key), "2.0.0", "3" })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using Process process = Process.Start(start)!;
        // Standard error is drained in the background, since a full pipe would block the probe
        // while this thread reads only its output.
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        long seen = 0;
        var lines = new List<string>();
        try
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                lines.Add(line);
                // For "bytes 5000" the slice from index 6 gives 5000. The assignment keeps the
                // latest count, which can overshoot killAt because reports come in steps.
                if (line.StartsWith("bytes ", StringComparison.Ordinal) && (seen = long.Parse(line[6..])) >= killAt)
                {
                    process.Kill(entireProcessTree: true);
                    // Waits until the process is gone, so it no longer writes to the folder that
                    // the next engine opens.
                    process.WaitForExit();
                    return (true, seen);
                }

                if (line.StartsWith("manifest ", StringComparison.Ordinal))
                {
                    Assert.StartsWith("manifest Succeeded", line);
                }
            }

            process.WaitForExit();
            Assert.Fail($"the probe ended (exit {process.ExitCode}) before the kill: {string.Join(" | ", lines.TakeLast(5))} {stderr.Result}");
            return (false, seen);
        }
        finally
        {
            // An assertion or parse failure in the loop gets here with the probe still running.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }
}
