using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Merovane;
using Ploxets;
using Ploxets.Build;

namespace Download.Bench;

/// <summary>
/// An update of 500 bundles (about 200 MB, 20 KB to 2 MB each) from DevServer on loopback, 10 at a time, by the
/// player's downloader in a headless engine paced to 60 frames per second, beside curl --parallel --parallel-max 10
/// fetching the same files from the same server in the same run, once with every file flushed to disk as it completes
/// (as the player's are) and once as it is. Each player run is a child process of its own, so
/// that its peak memory is its own. Usage: Download.Bench [--rounds N] [--folder dir]
/// </summary>
public static class Program
{
    /// <summary>
    /// Also the stem of the version and manifest file names that RunPlayer copies.
    /// </summary>
    private const string Package = "DefaultPackage";
    private const int Files = 500;
    private const int Concurrent = 10;
    /// <summary>
    /// An upper aim only: Sizes scales its raw sizes down towards this total but does not scale
    /// them up.
    /// </summary>
    private const long TargetBytes = 200L * 1000 * 1000;

    public static int Main(string[] args)
    {
        // Child mode. The four values after "player" are the data folder, persistent folder, asset
        // root and public key, in the order RunPlayer adds them.
        if (args.Length > 0 && args[0] == "player")
        {
            return Player(args[1], args[2], args[3], args[4]);
        }

        int rounds = ArgOr(args, "--rounds", 3);
        // Takes the argument after "--folder"; when the option is absent or comes last, the
        // sequence is empty and the temp folder is used.
        string folder = args.SkipWhile(a => a != "--folder").Skip(1).FirstOrDefault() ?? Path.Combine(Path.GetTempPath(), "download-bench");
        return Parent(folder, rounds);
    }

    private static int Parent(string folder, int rounds)
    {
        Directory.CreateDirectory(folder);
        string serverRoot = Path.Combine(folder, "server");
        (string publicKey, PackageManifest manifest) = Prepare(folder, serverRoot);
        long total = manifest.Bundles.Sum(b => b.Size);
        Console.WriteLine($"update: {manifest.Bundles.Count} bundles, {total / 1e6:0.0} MB, {manifest.Bundles.Min(b => b.Size) / 1024} KiB to {manifest.Bundles.Max(b => b.Size) / 1024} KiB; {Concurrent} at a time");

        using Process server = StartServer(serverRoot, out string baseUrl);
        try
        {
            string root = baseUrl + "/v";
            var curl = new List<double>();
            var curlFlushed = new List<double>();
            var cold = new List<PlayerResult>();
            var warm = new List<PlayerResult>();
            for (int round = 0; round < rounds; round++)
            {
                (double c, double flushed) = Curl(folder, root, manifest);
                curl.Add(c);
                curlFlushed.Add(flushed);
                (PlayerResult pc, PlayerResult pw) = RunPlayer(folder, root, publicKey, manifest);
                cold.Add(pc);
                warm.Add(pw);
                Console.WriteLine($"round {round + 1}: curl, every file flushed to disk {total / flushed / 1e6:0} MB/s (raw {total / c / 1e6:0} MB/s); " +
                    $"player {total / pw.Seconds / 1e6:0} MB/s (first download of the process {total / pc.Seconds / 1e6:0} MB/s), peak {Math.Max(pc.PeakMiB, pw.PeakMiB):0} MiB, " +
                    $"{pw.Fps:0.0} frames/s, p99 frame {pw.P99Ms:0.0} ms (first download: {pc.P99Ms:0.0} ms)");
            }

            double curlMedian = Median(curl);
            double flushedMedian = Median(curlFlushed);
            PlayerResult p = warm.OrderBy(r => r.Seconds).ElementAt(warm.Count / 2);
            PlayerResult q = cold.OrderBy(r => r.Seconds).ElementAt(cold.Count / 2);
            double[] allWarmFrames = warm.Select(r => r.P99Ms).ToArray();
            Console.WriteLine();
            Console.WriteLine("median of the rounds:");
            Console.WriteLine($"  curl --parallel --parallel-max {Concurrent}, every file flushed to disk when complete: {flushedMedian:0.00} s, {total / flushedMedian / 1e6:0} MB/s");
            Console.WriteLine($"  curl --parallel --parallel-max {Concurrent}, raw (files left in the page cache): {curlMedian:0.00} s, {total / curlMedian / 1e6:0} MB/s");
            Console.WriteLine($"  player downloader: {p.Seconds:0.00} s, {total / p.Seconds / 1e6:0} MB/s, every hash verified, every file flushed to disk before its rename");
            Console.WriteLine($"  throughput ratio, player / curl with its files flushed: {flushedMedian / p.Seconds:0.00}; player / raw curl: {curlMedian / p.Seconds:0.00}");
            Console.WriteLine($"  first download of the process / curl with its files flushed: {flushedMedian / q.Seconds:0.00}; / raw curl: {curlMedian / q.Seconds:0.00}");
            Console.WriteLine($"  first download of the process: {q.Seconds:0.00} s, {total / q.Seconds / 1e6:0} MB/s, p99 frame {q.P99Ms:0.0} ms (max {q.MaxMs:0.0} ms)");
            Console.WriteLine($"  player peak memory (VmHWM): {cold.Concat(warm).Max(r => r.PeakMiB):0} MiB");
            Console.WriteLine($"  main thread while downloading: {p.Fps:0.0} frames/s, p99 frame {p.P99Ms:0.0} ms (max {p.MaxMs:0.0} ms, worst round {allWarmFrames.Max():0.0} ms); frame work p99 {p.WorkP99Ms:0.00} ms (max {p.WorkMaxMs:0.00} ms)");
            return 0;
        }
        finally
        {
            server.Kill(entireProcessTree: true);
        }
    }

    /// <summary>Generates the 500 files deterministically and packs them into the server's "v" folder (once per folder).</summary>
    private static (string PublicKey, PackageManifest Manifest) Prepare(string folder, string serverRoot)
    {
        string keyFile = Path.Combine(folder, "key.pem");
        string output = Path.Combine(serverRoot, "v");
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The key is kept in the work folder, so later runs sign with the same one. Importing
        // replaces the key pair just created; otherwise that new pair is saved.
        if (File.Exists(keyFile))
        {
            key.ImportFromPem(File.ReadAllText(keyFile));
        }
        else
        {
            File.WriteAllText(keyFile, key.ExportECPrivateKeyPem());
        }

        string source = Path.Combine(folder, "source");
        int[] sizes = Sizes();
        // Only the presence of package.json decides whether sources are generated. After changing
        // the file count or the sizes, use a new or emptied folder, or the old sources are packed
        // again.
        if (!File.Exists(Path.Combine(source, "package.json")))
        {
            Directory.CreateDirectory(Path.Combine(source, "Data"));
            File.WriteAllText(Path.Combine(source, "package.json"), """{ "groups": [ { "name": "Data", "pack": "file", "folder": "Data", "address": "{file_noext}" } ] }""");
            var buffer = new byte[sizes.Max()];
            for (int i = 0; i < Files; i++)
            {
                // Seeding with the file's index gives each file the same bytes in every
                // generation, whatever the other files hold.
                new Random(i).NextBytes(buffer.AsSpan(0, sizes[i]));
                // The range makes a copy of exactly the wanted length; the shared buffer is as
                // long as the largest file and still holds bytes of earlier ones behind it.
                File.WriteAllBytes(Path.Combine(source, "Data", $"f{i:000}.bytes"), buffer[..sizes[i]]);
            }
        }

        // Runs on every start, even with reused sources. The version is repeated in the manifest
        // file name in RunPlayer, so change both together.
        BuildResult built = PackageBuilder.Build(new BuildOptions { SourceFolder = source, OutputFolder = output, PackageName = Package, Version = "2.0.0", SigningKey = key });
        return (SigningKeys.PublicKeyBase64(key), built.Manifest);
    }

    /// <summary>500 sizes from 20 KB to 2 MB, spread evenly on a log scale and shuffled, scaled to about 200 MB.</summary>
    private static int[] Sizes()
    {
        var random = new Random(500);
        // Equal steps of the exponent from 0 to 1 multiply 20,000 by 1 up to 100, so the sizes run
        // from 20,000 to 2,000,000 bytes with about as many files below 200,000 as above.
        double[] raw = Enumerable.Range(0, Files).Select(i => 20_000 * Math.Pow(100, i / (double)(Files - 1))).ToArray();
        double scale = TargetBytes / raw.Sum();
        // The raw sizes add up to about 215 MB, so the scale is about 0.93: the largest file
        // shrinks to about 1.86 MB, while the smallest would fall to about 18,600 bytes and is
        // clamped back to 20,000. The fixed seed repeats the same shuffle, so file numbers do not
        // rise with size.
        return raw.Select(s => (int)Math.Clamp(s * Math.Min(scale, 1), 20_000, 2_000_000)).OrderBy(_ => random.Next()).ToArray();
    }

    /// <summary>
    /// Starts DevServer from the bench's own output folder and returns once it has announced its
    /// address. The caller owns the process and must end it.
    /// </summary>
    private static Process StartServer(string root, out string baseUrl)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "DevServer.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { dll, "--root", root, "--port", "0" })
        {
            psi.ArgumentList.Add(a);
        }

        Process server = Process.Start(psi)!;
        // Lines before the announcement are skipped. ReadLine returns null when the server closes
        // its output, for example by exiting early, and that leads to the exception below.
        while (server.StandardOutput.ReadLine() is { } line)
        {
            const string ready = "DevServer listening on ";
            if (line.StartsWith(ready, StringComparison.Ordinal))
            {
                // Port 0 is passed above, so the address is not known in advance and is taken from
                // the rest of this line.
                baseUrl = line[ready.Length..].Trim();

                // The request lines must keep flowing or the server would block on a full pipe.
                _ = server.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                return server;
            }
        }

        throw new InvalidOperationException("DevServer did not start.");
    }

    /// <summary>
    /// curl fetching every bundle into a fresh folder on the same disk, twice; seconds of wall time. First as it is
    /// (its files left in the page cache), then with every file flushed to disk as soon as curl reports it complete,
    /// while the other transfers go on: the durability the player gives each file before its rename, paid the same way.
    /// </summary>
    private static (double Raw, double Flushed) Curl(string folder, string root, PackageManifest manifest)
    {
        double raw = CurlOnce(folder, root, manifest, flush: false);
        double flushed = CurlOnce(folder, root, manifest, flush: true);
        return (raw, flushed);
    }

    private static double CurlOnce(string folder, string root, PackageManifest manifest, bool flush)
    {
        string outDir = Path.Combine(folder, "curl-out");
        if (Directory.Exists(outDir))
        {
            Directory.Delete(outDir, true);
        }

        Directory.CreateDirectory(outDir);
        var config = new StringBuilder();
        foreach (BundleEntry b in manifest.Bundles)
        {
            config.Append("url = \"").Append(root).Append('/').Append(b.Name).Append("\"\n");
            config.Append("output = \"").Append(Path.Combine(outDir, b.Name)).Append("\"\n");
        }

        string configFile = Path.Combine(folder, "curl.txt");
        File.WriteAllText(configFile, config.ToString());
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { "--silent", "--show-error", "--fail", "--parallel", "--parallel-max", Concurrent.ToString(CultureInfo.InvariantCulture), "--config", configFile })
        {
            psi.ArgumentList.Add(a);
        }

        // curl prints a transfer's file name when that transfer is complete.
        psi.ArgumentList.Add("--write-out");
        psi.ArgumentList.Add("%{filename_effective}\n");

        // Nothing left for the disk from the step before: what this run times is its own writing.
        SyncAll();
        var watch = Stopwatch.StartNew();
        using Process curl = Process.Start(psi)!;
        Task<string> err = curl.StandardError.ReadToEndAsync();
        var flushes = new List<Task>();
        while (curl.StandardOutput.ReadLine() is { } done)
        {
            if (flush && done.Length > 0)
            {
                flushes.Add(Task.Run(() => FlushToDisk(done)));
            }
        }

        curl.WaitForExit();
        Task.WaitAll(flushes.ToArray());
        double seconds = watch.Elapsed.TotalSeconds;
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl failed ({curl.ExitCode}): {err.Result}");
        }

        if (flush && flushes.Count != manifest.Bundles.Count)
        {
            throw new InvalidOperationException($"curl reported {flushes.Count} of {manifest.Bundles.Count} files complete");
        }

        long bytes = Directory.EnumerateFiles(outDir).Sum(f => new FileInfo(f).Length);
        if (bytes != manifest.Bundles.Sum(b => b.Size))
        {
            throw new InvalidOperationException($"curl fetched {bytes} bytes");
        }

        return seconds;
    }

    // fsync of one file, as the player's flush before its rename.
    private static void FlushToDisk(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        file.Flush(flushToDisk: true);
    }

    private static void SyncAll()
    {
        using Process sync = Process.Start(new ProcessStartInfo("sync") { UseShellExecute = false })!;
        sync.WaitForExit();
    }

    /// <summary>
    /// One download as the child measured it: seconds, MiB, frames per second, then milliseconds.
    /// The order of the fields is that of the numbers in the child's "result" line.
    /// </summary>
    private sealed record PlayerResult(double Seconds, double PeakMiB, double Fps, double P99Ms, double MaxMs, double WorkP99Ms, double WorkMaxMs);

    private static (PlayerResult Cold, PlayerResult Warm) RunPlayer(string folder, string root, string publicKey, PackageManifest manifest)
    {
        string persistent = Path.Combine(folder, "player-persist");
        string data = Path.Combine(folder, "player-data");
        foreach (string d in new[] { persistent, data })
        {
            if (Directory.Exists(d))
            {
                Directory.Delete(d, true);
            }
        }

        // The built-in folder holds the manifest the player starts from (the same one; its bundles are not built in).
        string builtIn = Path.Combine(data, "plox", Package);
        Directory.CreateDirectory(builtIn);
        string served = Path.Combine(folder, "server", "v");
        foreach (string name in new[] { $"{Package}.version", $"{Package}_2.0.0.manifest" })
        {
            File.Copy(Path.Combine(served, name), Path.Combine(builtIn, name));
        }

        SyncAll();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { typeof(Program).Assembly.Location, "player", data, persistent, root, publicKey })
        {
            psi.ArgumentList.Add(a);
        }

        using Process child = Process.Start(psi)!;
        string output = child.StandardOutput.ReadToEnd();
        foreach (string l in output.Split('\n').Where(l => l.StartsWith("slow", StringComparison.Ordinal) || l.StartsWith("gc", StringComparison.Ordinal)))
        {
            Console.WriteLine("  " + l);
        }

        child.WaitForExit();
        string[] results = output.Split('\n').Where(l => l.StartsWith("result ", StringComparison.Ordinal)).ToArray();
        if (child.ExitCode != 0 || results.Length != 2)
        {
            throw new InvalidOperationException($"player run failed ({child.ExitCode}): {output}");
        }

        static PlayerResult Parse(string line)
        {
            double[] v = line.Split(' ').Skip(2).Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            return new PlayerResult(v[0], v[1], v[2], v[3], v[4], v[5], v[6]);
        }

        return (Parse(results[0]), Parse(results[1]));
    }

    /// <summary>The child: a headless engine paced to 60 frames per second runs the Host-mode download.</summary>
    private static int Player(string data, string persistent, string root, string publicKey)
    {
        Engine.Start(new EngineOptions
        {
            Headless = true,
            Clock = new RealClock(),
            DataPath = data,
            PersistentDataPath = persistent,
            Platform = AppPlatform.DesktopPlayer,
            Reachability = NetworkReachability.ViaLocalArea,
            Version = "1.0.0",
        });
        PloxetsSystem.Initialize();
        PloxetsSystem.TimeSliceMilliseconds = 30;
        // Set before the package is initialised, so that the manifest signed in Prepare can be
        // checked against its public key.
        PloxetsSystem.ManifestPublicKey = publicKey;
        AssetPackage package = PloxetsSystem.CreatePackage(Package);
        InitOperation init = package.Initialize(PlayModeParameters.Host(FileSystemOptions.BuiltIn(), FileSystemOptions.Cache(new Root(root))));
        Engine.RunUntil(() => init.IsDone, int.MaxValue);
        if (init.Status != OperationStatus.Succeeded)
        {
            Console.WriteLine("init failed: " + init.Error);
            return 1;
        }

        // The first run is the player's first download of the process, tier-up of the JIT included; the second, after
        // the cache has been cleared, is a player that has been running for a while.
        foreach (string label in new[] { "cold", "warm" })
        {
            if (!Measure(package, label))
            {
                return 1;
            }

            // Empties the cache between the two runs, so the warm run has every bundle to fetch
            // again.
            ClearCacheOperation clear = package.ClearCache(CacheClearMode.AllBundles);
            Engine.RunUntil(() => clear.IsDone, int.MaxValue);
        }

        Engine.Stop();
        return 0;
    }

    // Compiled optimised from the start: a frame loop in quick-compiled code is recompiled mid-run by the run time
    // (on-stack replacement), which shows up as one long frame of the benchmark itself, not of the player.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static bool Measure(AssetPackage package, string label)
    {
        // Created anew for each run, after any clearing, with the same number of parallel
        // downloads as curl gets.
        Downloader d = package.CreateDownloader(Concurrent, 3, 60);
        int errors = 0;
        d.OnError = e =>
        {
            // Any reported error fails the run below, even if the downloader itself ends as
            // succeeded.
            errors++;
            Console.WriteLine($"error {e.FileName}: {e.Error}");
        };

        var intervals = new List<double>();
        var work = new List<double>();
        const double period = 1.0 / 60;
        var watch = Stopwatch.StartNew();
        d.Start();
        double next = watch.Elapsed.TotalSeconds;
        // A negative value marks that no frame has started yet. The first frame therefore adds no
        // interval, and the interval list ends up one shorter than the work list.
        double previous = -1;
        int frames = 0;
        while (!d.IsDone)
        {
            double start = watch.Elapsed.TotalSeconds;
            if (previous >= 0)
            {
                intervals.Add((start - previous) * 1000);
            }

            previous = start;
            Engine.RunFrame();
            frames++;
            work.Add((watch.Elapsed.TotalSeconds - start) * 1000);

            // Pacing as a window host would: sleep most of the rest of the period, then spin to its end.
            next = Math.Max(next + period, watch.Elapsed.TotalSeconds - period);
            // The schedule may lag by at most one period, so a long frame is not followed by a
            // burst of catch-up frames. After 50 ms of work from time 0, the next start is
            // max(16.7, 33.3) = 33.3 ms, already past: the wait is negative and the next frame
            // starts at once.
            double wait = next - watch.Elapsed.TotalSeconds;
            if (wait > 0.002)
            {
                // Wakes 1.5 ms early because a sleep can overrun; the loop below spins through the
                // remainder.
                Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0015));
            }

            while (watch.Elapsed.TotalSeconds < next)
            {
                Thread.SpinWait(50);
            }
        }

        // IsDone is tested only after a frame's pacing, so the time includes the wait after the
        // last frame, up to about one period.
        double seconds = watch.Elapsed.TotalSeconds;
        // The second downloader is never started: it only counts what is still missing, and
        // anything but 0 means the cache is incomplete.
        if (d.Status != OperationStatus.Succeeded || errors > 0 || package.CreateDownloader(1, 0, 1).TotalDownloadCount != 0)
        {
            Console.WriteLine("download failed: " + d.Error);
            return false;
        }

        // These counters run from the start of the process, so the warm line includes what the
        // cold run used.
        Console.WriteLine($"gc {label}: gen0 {GC.CollectionCount(0)} gen1 {GC.CollectionCount(1)} gen2 {GC.CollectionCount(2)} pause {GC.GetTotalPauseDuration().TotalMilliseconds:0.0} ms, allocated {GC.GetTotalAllocatedBytes() / 1048576} MiB");
        for (int i = 0; i < intervals.Count; i++)
        {
            // A period is about 16.7 ms, so this lists frames that came more than about 1.3 ms
            // late. Interval i runs from the start of frame i to the next start, so work[i] is the
            // work done inside it.
            if (intervals[i] > 18)
            {
                Console.WriteLine($"slow {label} frame {i + 1} of {intervals.Count}: {intervals[i]:0.0} ms, work {work[i]:0.00} ms");
            }
        }

        // Frame time: from the start of one frame to the start of the next (what a player sees), and the frame's own work.
        double fps = frames / seconds;
        // Invariant culture keeps a point as the decimal sign, which the parent's parser expects.
        // An empty list gives 0 for its maximum.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result {label} {seconds} {PeakMiB()} {fps} {P99(intervals)} {intervals.DefaultIfEmpty(0).Max()} {P99(work)} {work.DefaultIfEmpty(0).Max()}"));
        return true;
    }

    /// <summary>
    /// The highest resident memory since the process started, so the warm figure cannot be below
    /// the cold one.
    /// </summary>
    private static double PeakMiB()
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                // The second field is the number in kB: 318464 becomes 311 MiB.
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
            }
        }

        return Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
    }

    /// <summary>
    /// Nearest rank without interpolation: 150 values give ceil(148.5) - 1 = 148, the second
    /// largest, and 50 values give index 49, the largest. Short runs therefore report their
    /// maximum.
    /// </summary>
    private static double P99(List<double> values)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        double[] sorted = values.OrderBy(x => x).ToArray();
        return sorted[(int)Math.Ceiling(sorted.Length * 0.99) - 1];
    }

    /// <summary>
    /// The middle value, or the upper of the two middle ones: index 1 of 3 values, index 2 of 4.
    /// The list must not be empty.
    /// </summary>
    private static double Median(List<double> values)
    {
        double[] sorted = values.OrderBy(x => x).ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Falls back when the option is absent or has no value after it; a value that is not a whole
    /// number throws.
    /// </summary>
    private static int ArgOr(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>Every file at the asset root, "/" and its name.</summary>
    private sealed class Root(string root) : IRemoteServices
    {
        /// <summary>
        /// The root is joined with a slash here, so it must be passed without one at its end.
        /// </summary>
        public string MainUrl(string fileName) => root + "/" + fileName;

        /// <summary>
        /// The same address as the main one, since there is a single server: a switch to the
        /// fallback asks it again.
        /// </summary>
        public string FallbackUrl(string fileName) => root + "/" + fileName;
    }
}
