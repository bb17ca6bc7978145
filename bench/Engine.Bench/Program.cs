/*
 * Measures the engine against two floors and prints the figures to the console. HeadlessLoop times
 * engine frames inside this process and then the same number of passes over plain objects, while
 * Startup spawns the built player and the bare window program by turns and clocks each until its
 * first-frame line appears. Main picks the parts by the first argument and hands on Startup's exit
 * code. Both programs must have been built in Release beforehand, and the start-up part needs a
 * display.
 */
using System.Diagnostics;
using Merovane;

namespace Engine.Bench;

/// <summary>
/// Frame rate of the headless loop with 1,000 live components, beside a bare loop over the same steps; and the time from
/// process start to the first frame of the window player, beside a bare Raylib-cs program that opens the same window.
/// Usage: dotnet run -c Release --project bench/Engine.Bench [-- loop|startup] (default: both).
/// </summary>
public static class Program
{
    private const int Components = 1000;
    private const int Frames = 20_000;

    public static int Main(string[] args)
    {
        string what = args.Length > 0 ? args[0] : "all";
        if (what is "all" or "loop")
        {
            HeadlessLoop();
        }

        if (what is "all" or "startup")
        {
            return Startup();
        }

        return 0;
    }

    /// <summary>
    /// Does next to nothing in a frame, so the measured time is mostly the engine's own work of
    /// calling its components. The count shows afterwards that the callbacks really ran.
    /// </summary>
    private sealed class Ticker : ScriptComponent
    {
        public long Ticks;

        protected override void OnFrame() => Ticks++;
    }

    private sealed class BareTicker
    {
        public long Ticks;

        public void Step() => Ticks++;
    }

    private static void HeadlessLoop()
    {
        Merovane.Engine.Start(new EngineOptions { Headless = true, PersistentDataPath = Path.Combine(Path.GetTempPath(), "engine-bench"), DataPath = Path.GetTempPath() });
        var tickers = new List<Ticker>();
        for (int i = 0; i < Components; i++)
        {
            tickers.Add(new Entity("ticker " + i).AddComponent<Ticker>());
        }

        // A warm-up of 1,000 frames before the clock starts, so that first-use costs such as JIT
        // compilation weigh less on the measured frames. The bare loop below gets the same
        // treatment.
        Merovane.Engine.RunFrames(1000);
        var watch = Stopwatch.StartNew();
        Merovane.Engine.RunFrames(Frames);
        double engineFps = Frames / watch.Elapsed.TotalSeconds;
        // Includes the warm-up: one tick per component per frame gives 1,000 x (1,000 + 20,000) =
        // 21,000,000, which a reader can check against the printed figure.
        long ticks = tickers.Sum(t => t.Ticks);
        Merovane.Engine.Stop();

        var bare = Enumerable.Range(0, Components).Select(_ => new BareTicker()).ToList();
        for (int f = 0; f < 1000; f++)
        {
            foreach (BareTicker b in bare)
            {
                b.Step();
            }
        }

        watch.Restart();
        for (int f = 0; f < Frames; f++)
        {
            foreach (BareTicker b in bare)
            {
                b.Step();
            }
        }

        double bareFps = Frames / watch.Elapsed.TotalSeconds;
        Console.WriteLine($"headless loop, {Components} components, {Frames} frames: {engineFps:N0} frames/s (ticks {ticks:N0})");
        Console.WriteLine($"bare loop over {Components} objects (floor):          {bareFps:N0} frames/s");
    }

    private static int Startup()
    {
        string root = FindRoot();
        string player = Path.Combine(root, "app/Player/bin/Release/net10.0/Player.dll");
        string bare = Path.Combine(root, "bench/BareWindow/bin/Release/net10.0/BareWindow.dll");
        foreach (string dll in new[] { player, bare })
        {
            if (!File.Exists(dll))
            {
                Console.Error.WriteLine($"missing {dll}: dotnet build app/Player -c Release; dotnet build bench/BareWindow -c Release");
                return 1;
            }
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("the start-up benchmark needs a display: run it under xvfb-run -a");
            return 1;
        }

        // Player and floor alternate, so that the machine's drift over the seconds of the run hits both alike; the
        // first round warms the disk cache and is not counted.
        const int runs = 5;
        var playerMs = new List<double>();
        var bareMs = new List<double>();
        for (int round = 0; round <= runs; round++)
        {
            double p = TimeToLine(player, new[] { "--frames", "2" }, "Player: first frame");
            double b = TimeToLine(bare, Array.Empty<string>(), "first frame");
            if (round > 0)
            {
                playerMs.Add(p);
                bareMs.Add(b);
            }
        }

        Console.WriteLine($"process start to first frame, window player:      {Median(playerMs):N0} ms (median of {runs}, {playerMs.Min():N0}-{playerMs.Max():N0})");
        Console.WriteLine($"process start to first frame, bare Raylib window: {Median(bareMs):N0} ms (median of {runs}, {bareMs.Min():N0}-{bareMs.Max():N0}, the floor)");
        return 0;
    }

    /// <summary>
    /// Runs the program to its end and returns the milliseconds from just before the spawn to the
    /// first line that contains the marker. Standard error is not redirected, so there is one pipe
    /// to read here.
    /// </summary>
    private static double TimeToLine(string dll, string[] args, string marker)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        var watch = Stopwatch.StartNew();
        using Process p = Process.Start(psi)!;
        double at = double.NaN;
        // Reading goes on after the marker is found, so the child can't block on a full pipe
        // before it exits. NaN means "not seen yet" and keeps a later matching line from
        // overwriting the time.
        while (p.StandardOutput.ReadLine() is string line)
        {
            if (double.IsNaN(at) && line.Contains(marker, StringComparison.Ordinal))
            {
                at = watch.Elapsed.TotalMilliseconds;
            }
        }

        p.WaitForExit();
        if (double.IsNaN(at))
        {
            throw new InvalidOperationException($"{Path.GetFileName(dll)} never printed '{marker}'");
        }

        return at;
    }

    /// <summary>
    /// Needs at least one value. Five values give the one at index 2 after sorting; four give the
    /// mean of those at indexes 1 and 2.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        double[] v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// Climbs from the build output folder until it meets the solution file, so the benchmark
    /// doesn't depend on the current directory. GetDirectoryName returns null above the file
    /// system's root, which ends the loop.
    /// </summary>
    private static string FindRoot()
    {
        for (string? d = AppContext.BaseDirectory; d is not null; d = Path.GetDirectoryName(d))
        {
            if (File.Exists(Path.Combine(d, "Launcher.slnx")))
            {
                return d;
            }
        }

        throw new InvalidOperationException("run from inside the repository");
    }
}
