using System.Diagnostics;
using System.Runtime.CompilerServices;
using Launcher.Launch;
using Merovane;

namespace Vellum.Bench;

/// <summary>
/// Frame time of the update window in the window host with the bar and its text moving every frame, beside
/// empty frames of the same window (the floor). Blocks of the two kinds alternate so that drift hits both alike.
/// Usage (needs a display): xvfb-run -a dotnet run -c Release --project bench/Vellum.Bench [-- blocks framesPerBlock]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int blocks = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10;
        int perBlock = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 500;
        string dataPath = Path.Combine(RepoRoot(), "app", "Player", "PlayerData");

        Engine.Start(new EngineOptions
        {
            Headless = false,
            Title = "Vellum.Bench",
            DataPath = dataPath,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "vellum-bench"),
        });
        try
        {
            // As high as the host allows, so that pacing does not hide the work of a frame.
            App.TargetFrameRate = 100_000;
            UiRoot.SetDesignResolution(1387, 640);
            UiLibrary.AddPackage("UIUpdate/UIUpdate");
            UIUpdate window = UIUpdate.Instance;
            foreach (string hidden in (Environment.GetEnvironmentVariable("VELLUM_BENCH_HIDE") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                window.ContentPane!.GetChild(hidden)!.Visible = false;
            }

            const long total = 48L * 1024 * 1024;
            long done = 0;

            var empty = new List<double>();
            var moving = new List<double>();
            for (int b = 0; b < blocks; b++)
            {
                window.Hide();
                empty.Add(Block(perBlock, () => { }));
                window.Show();
                moving.Add(Block(perBlock, () =>
                {
                    done = (done + 37_123) % total;
                    window.SetProgress(UIUpdate.ProgressLoadingType.Size, UIUpdate.desUpdate, done, total, false);
                }));
            }

            // The first block of each kind warms up the JIT, the atlases and the shape textures.
            double floor = Median(empty.Skip(1));
            double ui = Median(moving.Skip(1));
            Console.WriteLine($"empty frame (floor):            {floor * 1000:F3} ms");
            Console.WriteLine($"update window, bar moving:      {ui * 1000:F3} ms");
            Console.WriteLine($"ratio:                          {ui / floor:F2} (goal: at most 1.30)");
            return 0;
        }
        finally
        {
            Engine.Stop();
        }
    }

    private static double Block(int frames, Action beforeFrame)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            beforeFrame();
            Engine.RunFrame();
        }

        return watch.Elapsed.TotalSeconds / frames;
    }

    private static double Median(IEnumerable<double> values)
    {
        double[] v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    private static string RepoRoot([CallerFilePath] string source = "")
    {
        for (DirectoryInfo? d = new(Path.GetDirectoryName(source)!); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Launcher.slnx")))
            {
                return d.FullName;
            }
        }

        return Directory.GetCurrentDirectory();
    }
}
