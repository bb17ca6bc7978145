/*
 * Prepares a private data folder and asset server, starts the player in them again and again, and
 * reports how long each start takes by timing marker lines in its log. Main checks that the builds
 * exist, packs v1 and, for the update road, a padded v2, starts DevServer, and then runs the
 * chosen scenarios. TimePlayer and TimeBare both rest on TimeToMarkers, and their Run records are
 * gathered per Series, from which the report methods take medians. State passes between the
 * processes through files in the work folder, so the operator file and the settings must be
 * written before the player is spawned. The report goes to the console and to a results file.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Startup.Bench;

/// <summary>
/// Time from spawning the player to the moment its log shows the game's entry object instantiated ("startPrefab  ok"),
/// on two roads: offline with the built-in package (the operator file turns updating off), and the whole road with a
/// v2 whose changed bundles total about 50 MB, downloaded over Wi-Fi from DevServer at full speed. Beside them the
/// floor: bench/BareWindow, a bare Raylib-cs program that opens the same window and draws one frame.
/// Everything the players read and write lives in the work folder (default bench/results/startup): its own data
/// folder with v1 built in, its own asset-server root with the padded v2, one persistent folder per scenario,
/// emptied before every run.
/// The player is the published one (compiled ahead), unless --player names another player folder.
/// Usage: Startup.Bench [offline|update|all] [--runs N] [--update-runs N] [--filler-files N] [--carrier] [--work DIR] [--player DIR]
/// </summary>
public static class Program
{
    /// <summary>
    /// These markers are matched as exact substrings of the player's log, down to the double space.
    /// If the player's wording changes, the marker must change with it, or the runs end in an
    /// exception.
    /// </summary>
    private const string InstantiatedMarker = "startPrefab  ok";
    private const string CreatedMarker = "GameApp created: ";
    private const string FirstFrameMarker = "Player: first frame";
    /// <summary>
    /// With the default of 12 filler files this adds 12 x 4,000,000 bytes, or 48 MB, to the
    /// download.
    /// </summary>
    private const int FillerFileBytes = 4_000_000;

    /// <summary>
    /// Derives the locations from three roots: the repository, the work folder and the player
    /// folder. Data also appears as the relative name "data" in WriteSettings, so the two must be
    /// changed together.
    /// </summary>
    private sealed record Paths(string Root, string Work, string PlayerFolder)
    {
        public string Player => Path.Combine(PlayerFolder, "Player.dll");
        public string PlayerData => Path.Combine(PlayerFolder, "PlayerData");
        public string Bare => Path.Combine(Root, "bench/BareWindow/bin/Release/net10.0/BareWindow.dll");
        public string DevServer => Path.Combine(Root, "tools/DevServer/bin/Release/net10.0/DevServer.dll");
        public string PackTool => Path.Combine(Root, "tools/PackTool/bin/Release/net10.0/PackTool.dll");
        public string Stage(string version) => Path.Combine(Root, "run/stage", version);
        public string Keys => Path.Combine(Root, ".keys");
        public string PublicKey => Path.Combine(Keys, "manifest-signing.pub");
        public string Data => Path.Combine(Work, "data");
        public string Server => Path.Combine(Work, "server");
        public string OperatorFile => Path.Combine(Server, "config.json");
    }

    /// <summary>
    /// One timed start. Times are milliseconds since the spawn, and Stamps holds the time of each
    /// marker that was seen, so a marker that never appeared has no key.
    /// </summary>
    private sealed record Run(double Instantiated, double FirstFrame, long BytesDownloaded, IReadOnlyDictionary<string, double> Stamps);

    // The steps of a start-up as its log shows them, in order, each with what lies between it and the step before.
    private static readonly (string Marker, string Step)[] TimeLine =
    {
        ("Device: activity stand-in installed", "runtime, assemblies, settings, engine and window open, device stand-in"),
        ("Player: boot scene", "settings applied, boot scene read"),
        ("GameLanch   awake", "boot scene loading: entry component created"),
        ("GameLanch   Start", "boot scene loaded, first frame begins"),
        ("PloxetHotUpdate.Instance.InitPackage", "update window made and shown, package system initialised"),
        ("get postWeb", "version check: request built"),
        (FirstFrameMarker, "request sent, first draw of the update window, present"),
        ("SendPostRequest success", "answer of the version check"),
        ("InitPackage Success!", "package initialised"),
        ("UpdateManifest Success !", "version and manifest"),
        ("LoadAOTandStartGame", "default font, start of the code loader"),
        ("dll:Assembly-Quilso.dll", "game assembly loaded"),
        ("dll:Pelnex.dll", "metadata assemblies and the last assembly"),
        (CreatedMarker, "entry prefab loaded, game assembly entered, entry object made"),
        (InstantiatedMarker, "entry object reported"),
    };

    /// <summary>
    /// Collects the counted runs of one report row; warm-up runs are left out by the callers.
    /// Series are compared by reference, which is how Table recognises the floor's own row.
    /// </summary>
    private sealed class Series(string name)
    {
        public string Name { get; } = name;

        public List<Run> Runs { get; } = new();
    }

    /// <summary>
    /// Returns 2 for an unknown option, 1 when something that must be built first is missing, and 0
    /// after a full report. A failed run throws instead, so no report is written from partial
    /// figures.
    /// </summary>
    public static int Main(string[] args)
    {
        string what = "all";
        int runs = 7, updateRuns = 5, fillerFiles = 12;
        bool carrier = false;
        string? work = null;
        string? playerFolder = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "offline" or "update" or "all": what = args[i]; break;
                // The pre-increment takes the option's value from the next argument and also makes
                // the loop step over it.
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--update-runs": updateRuns = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--filler-files": fillerFiles = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--carrier": carrier = true; break;
                case "--work": work = Path.GetFullPath(args[++i]); break;
                case "--player": playerFolder = Path.GetFullPath(args[++i]); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    Console.Error.WriteLine("usage: Startup.Bench [offline|update|all] [--runs N] [--update-runs N] [--filler-files N] [--carrier] [--work DIR] [--player DIR]");
                    return 2;
            }
        }

        string root = FindRoot();
        // The player as it ships: published compiled ahead (bench/run-startup.sh publishes it); --player names another.
        var paths = new Paths(root, work ?? Path.Combine(root, "bench/results/startup"), playerFolder ?? Path.Combine(root, "app/Player/bin/Release/net10.0/publish"));
        // Some of these are files and some are folders, so a path counts as missing when it is
        // neither. Checking them up front names the first absent one before anything is deleted or
        // packed.
        string? missing = new[] { paths.Player, paths.Bare, paths.DevServer, paths.PackTool, paths.PublicKey, Path.Combine(paths.PlayerData, "boot.scene"), paths.Stage("v1"), paths.Stage("v2") }
            .FirstOrDefault(p => !File.Exists(p) && !Directory.Exists(p));
        if (missing is not null)
        {
            Console.Error.WriteLine($"missing {missing}: run bench/run-startup.sh, which builds and packs first");
            return 1;
        }

        bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!window)
        {
            Console.Error.WriteLine("no DISPLAY: only the headless figures are measured (run under xvfb-run -a for the window and the floor)");
        }

        Directory.CreateDirectory(paths.Work);
        // Must come before PrepareServer, which compares v2's bundles with the v1 bundles packed
        // here to work out the download size.
        PrepareDataFolder(paths);
        long changedBytes = what is "offline" ? 0 : PrepareServer(paths, fillerFiles);

        using DevServer server = DevServer.Start(paths);
        // Trimmed so that a line break at the end of the key file doesn't become part of the
        // setting.
        string publicKey = File.ReadAllText(paths.PublicKey).Trim();
        var report = new StringBuilder();
        report.AppendLine(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm}, {Environment.ProcessorCount} logical CPUs, {CpuModel()}, load {LoadAverage()}, .NET {Environment.Version}, window: {(window ? "yes" : "no")}");
        report.AppendLine(CultureInfo.InvariantCulture, $"player: {paths.Player} ({(IsReadyToRun(paths.Player) ? "compiled ahead" : "JIT")})");
        // Stays null when only the update road runs, and stays without runs when there is no
        // display. The update table tests for both before it uses the floor.
        Series? floor = null;

        if (what is "all" or "offline")
        {
            // DevServer is already running by now; it was given this file's path at its start, and
            // the file's content is switched here for the scenario.
            WriteOperatorFile(paths, update: false);
            floor = new Series("bare Raylib window (floor)");
            var headless = new Series("offline, built-in v1, headless");
            var windowed = new Series("offline, built-in v1, window");
            string settings = WriteSettings(paths, "offline", server.BaseUrl, publicKey, carrier: false);
            for (int round = 0; round <= runs; round++)
            {
                // Round 0 warms the disk cache and the runtime's own files; it is not counted.
                var results = new List<(Series, Run)>();
                // Floor, window and headless runs take turns within a round, so slow changes in
                // the machine's load fall on all three rather than on one series.
                if (window)
                {
                    results.Add((floor, TimeBare(paths)));
                    results.Add((windowed, TimePlayer(paths, settings, "offline", headless: false, "game v1, package v1", server)));
                }

                results.Add((headless, TimePlayer(paths, settings, "offline", headless: true, "game v1, package v1", server)));
                if (round > 0)
                {
                    foreach ((Series s, Run r) in results)
                    {
                        s.Runs.Add(r);
                    }
                }
            }

            report.AppendLine(CultureInfo.InvariantCulture, $"offline: the operator file turns updating off; median of {runs} runs after one warm-up");
            // Without a display the floor and window series are empty, and Median can't take an
            // empty series, so they are left out of the table.
            Table(report, window ? new[] { floor, headless, windowed } : new[] { headless }, window ? floor : null);
            Goals(report, floor, headless, window ? windowed : null);
            WriteTimeLine(report, window ? windowed : headless, window ? floor : null);
        }

        if (what is "all" or "update")
        {
            WriteOperatorFile(paths, update: true);
            server.ClearFaults();
            string road = carrier ? "carrier data, auto-click" : "Wi-Fi";
            var headless = new Series($"update, {road}, headless");
            var windowed = new Series($"update, {road}, window");
            // The settings are written once per scenario and reused for its headless and window
            // runs, since headless is passed as an argument rather than as a setting.
            string settings = WriteSettings(paths, "update", server.BaseUrl, publicKey, carrier);
            for (int round = 0; round <= updateRuns; round++)
            {
                var results = new List<(Series, Run)>
                {
                    (headless, TimePlayer(paths, settings, "update", headless: true, "game v2, package v2", server)),
                };
                if (window)
                {
                    results.Add((windowed, TimePlayer(paths, settings, "update", headless: false, "game v2, package v2", server)));
                }

                if (round > 0)
                {
                    foreach ((Series s, Run r) in results)
                    {
                        s.Runs.Add(r);
                    }
                }
            }

            report.AppendLine(CultureInfo.InvariantCulture, $"update: v1 built in, v2 on DevServer (no faults), changed bundles {changedBytes / 1e6:0.0} MB; empty cache every run; median of {updateRuns} runs after one warm-up");
            // The floor comes from the offline part of this same run. With "update" alone there is
            // none, and the ratio column stays blank.
            Table(report, window ? new[] { headless, windowed } : new[] { headless }, floor is { Runs.Count: > 0 } ? floor : null);
        }

        Console.Write(report.ToString());
        string resultsFolder = Path.Combine(root, "bench/results");
        Directory.CreateDirectory(resultsFolder);
        // Goes under the repository even when --work points elsewhere, and replaces the results of
        // the previous run.
        File.WriteAllText(Path.Combine(resultsFolder, "startup.txt"), report.ToString());
        return 0;
    }

    // The goals, each a ratio or a margin against the floor measured in the same run.
    private static void Goals(StringBuilder report, Series floor, Series headless, Series? windowed)
    {
        report.AppendLine("  goals (against the floor of this run):");
        if (windowed is null || floor.Runs.Count == 0)
        {
            report.AppendLine("    headless only: no floor without a window");
            return;
        }

        // TimeBare stores the same time as first frame and as instantiated, so for the floor
        // either field gives the first frame of the bare window.
        double f = Median(floor.Runs.Select(r => r.Instantiated));
        double first = Median(windowed.Runs.Select(r => r.FirstFrame));
        double window = Median(windowed.Runs.Select(r => r.Instantiated));
        double bare = Median(headless.Runs.Select(r => r.Instantiated));
        // With a floor of 300 ms, a first frame at 380 ms is a margin of 80 ms and meets this
        // goal. An entry object at 510 ms is 1.70 x and meets the next one, while 570 ms would be
        // 1.90 x and miss it.
        Goal(report, "window's first frame within floor + 100 ms", $"floor + {first - f:0} ms", first - f <= 100);
        Goal(report, "offline to the entry object in the window within 1.8 x floor", $"{window / f:0.00} x", window / f <= 1.8);
        Goal(report, "offline to the entry object headless within 1.15 x floor", $"{bare / f:0.00} x", bare / f <= 1.15);
    }

    private static void Goal(StringBuilder report, string goal, string measured, bool met) =>
        report.AppendLine(CultureInfo.InvariantCulture, $"    {goal,-64} {measured,14}   {(met ? "met" : "missed")}");

    // Median time of each step of the log's time line, and the time since the step before.
    private static void WriteTimeLine(StringBuilder report, Series s, Series? floor)
    {
        report.AppendLine(CultureInfo.InvariantCulture, $"  time line of \"{s.Name}\" (median ms since the spawn; + ms since the step before):");
        if (floor is { Runs.Count: > 0 })
        {
            report.AppendLine(CultureInfo.InvariantCulture, $"    {Median(floor.Runs.Select(r => r.FirstFrame)),6:0}          floor: bare window's first frame");
        }

        double previous = 0;
        foreach ((string marker, string step) in TimeLine)
        {
            // The median covers the runs that logged this marker. A step that no run logged, such
            // as one belonging to the other road, gets no line.
            double[] at = s.Runs.Where(r => r.Stamps.ContainsKey(marker)).Select(r => r.Stamps[marker]).ToArray();
            if (at.Length == 0)
            {
                continue;
            }

            double t = Median(at);
            report.AppendLine(CultureInfo.InvariantCulture, $"    {t,6:0}  {t - previous,6:+0;-0}  {marker,-38} {step}");
            // Moves on only for steps that were printed, so a skipped step's time is counted in
            // the next one: after 300 ms, a missing step and then 450 ms, the last shows +150. As
            // a difference of medians it can also be negative, hence the signed format.
            previous = t;
        }
    }

    /// <summary>
    /// Writes one row per series, each of which must hold at least one run. The column widths in
    /// the header and in the row format have to be kept in step by hand.
    /// </summary>
    private static void Table(StringBuilder report, IEnumerable<Series> rows, Series? floor)
    {
        double? floorMedian = floor is null ? null : Median(floor.Runs.Select(r => r.Instantiated));
        report.AppendLine("  what                                        median ms   min ms   max ms   first frame ms   x floor   MB down");
        foreach (Series s in rows)
        {
            double med = Median(s.Runs.Select(r => r.Instantiated));
            double first = Median(s.Runs.Select(r => r.FirstFrame));
            // Blank for the floor itself and when there is no floor. A median of 480 ms over a
            // floor of 300 ms prints 1.60.
            string ratio = floorMedian is double f && s != floor ? (med / f).ToString("0.00", CultureInfo.InvariantCulture) : "";
            // Bytes are turned into decimal megabytes, so 48,000,000 prints as 48.0. The cell
            // stays blank when no run of the series downloaded anything.
            string down = s.Runs.Any(r => r.BytesDownloaded > 0) ? (Median(s.Runs.Select(r => (double)r.BytesDownloaded)) / 1e6).ToString("0.0", CultureInfo.InvariantCulture) : "";
            report.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"  {s.Name,-42}  {med,9:0}  {s.Runs.Min(r => r.Instantiated),7:0}  {s.Runs.Max(r => r.Instantiated),7:0}  {first,15:0}  {ratio,8}  {down,8}"));
        }
    }

    // The player's data folder without the built-in package of the last scripts/pack-game.sh, and v1 packed into it
    // afresh from the staged v1, so that nothing the benchmark runs against is shared with run/.
    private static void PrepareDataFolder(Paths paths)
    {
        // Files left from an earlier benchmark would survive the copy, which only adds and
        // overwrites, so the folder is removed first.
        DeleteDirectory(paths.Data);
        CopyDirectory(paths.PlayerData, paths.Data, skip: Path.Combine(paths.PlayerData, "plox"));
        Pack(paths, Path.Combine(paths.Root, "game/package"), paths.Stage("v1"), Path.Combine(paths.Data, "plox/DefaultPackage"), "v1");
    }

    // v2 as scripts/pack-game.sh stages it, plus filler byte assets in a group of their own (one bundle each) in a copy
    // of the package source; returns the bytes of v2's bundles that the built-in v1 does not have.
    private static long PrepareServer(Paths paths, int fillerFiles)
    {
        // The filler group is added to a copy, so the package source in the repository stays as it
        // is.
        string source = Path.Combine(paths.Work, "source-v2");
        DeleteDirectory(source);
        CopyDirectory(Path.Combine(paths.Root, "game/package"), source, skip: null);
        string description = Path.Combine(source, "package.json");
        // The package description may hold comments and trailing commas, which the parser refuses
        // by default. The comments are dropped when the copy is written back.
        JsonObject package = JsonNode.Parse(File.ReadAllBytes(description), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        package["groups"]!.AsArray().Add(new JsonObject
        {
            ["name"] = "Filler",
            ["pack"] = "file",
            ["folder"] = "Filler",
            ["pattern"] = "*.bytes",
            ["address"] = "Filler/{file_noext}",
        });
        File.WriteAllText(description, package.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        string filler = Path.Combine(source, "Filler");
        Directory.CreateDirectory(filler);
        for (int i = 0; i < fillerFiles; i++)
        {
            WriteFiller(Path.Combine(filler, $"filler_{i:00}.bytes"), i, FillerFileBytes);
        }

        string assets = Path.Combine(paths.Server, "assets");
        // Removes the operator file too, since it lives in this folder. That's harmless here
        // because DevServer.Start writes a new one when it finds none.
        DeleteDirectory(paths.Server);
        Pack(paths, source, paths.Stage("v2"), Path.Combine(assets, "v2"), "v2");
        // Written after Pack, which fails with an exception, so the version file never names a
        // package that wasn't built.
        File.WriteAllText(Path.Combine(assets, "version.txt"), "v2");

        // Bundles are compared by file name alone. As the names are hashes of the content, an
        // equal name means an unchanged bundle, and what remains is what a player with v1 has to
        // fetch.
        var builtIn = Directory.GetFiles(Path.Combine(paths.Data, "plox/DefaultPackage"), "*.bundle").Select(Path.GetFileName).ToHashSet();
        return Directory.GetFiles(Path.Combine(assets, "v2"), "*.bundle").Where(f => !builtIn.Contains(Path.GetFileName(f))).Sum(f => new FileInfo(f).Length);
    }

    // Incompressible and the same bytes every time, so the bundle names (their hashes) stay put between runs.
    private static void WriteFiller(string path, int seed, int size)
    {
        var bytes = new byte[size];
        // A xorshift generator that starts at zero yields zeros for ever, so the seed is raised by
        // one: file 0 still gets a non-zero start, and each file index gets a different one.
        ulong x = 0x9E3779B97F4A7C15UL * (ulong)(seed + 1);
        // Fills whole 8-byte words, 500,000 of them for a filler file of 4,000,000 bytes. With a
        // size that isn't a multiple of 8, the last few bytes would stay zero.
        for (int i = 0; i + 8 <= size; i += 8)
        {
            x ^= x << 13;
            x ^= x >> 7;
            x ^= x << 17;
            BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(i), x);
        }

        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Runs PackTool into an emptied output folder, so bundles of an earlier pack can't be counted
    /// as part of this one. The stage folder is what makes v1 and v2 differ beyond the package
    /// source.
    /// </summary>
    private static void Pack(Paths paths, string source, string stage, string output, string version)
    {
        DeleteDirectory(output);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[]
        {
            paths.PackTool, "build", "--source", source, "--extra", Path.Combine(paths.Root, "game/assets"), "--extra", stage,
            "--out", output, "--package", "DefaultPackage", "--version", version, "--keys-dir", paths.Keys,
        })
        {
            psi.ArgumentList.Add(a);
        }

        using Process p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read to its end.
        // Reading one after the other could hang both processes once the unread pipe was full.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"PackTool failed for {version}: {text}{err.Result}");
        }
    }

    /// <summary>
    /// The doubled braces are escapes of the interpolated string: the file receives plain JSON, in
    /// which {server} stands literally as a placeholder.
    /// </summary>
    private static void WriteOperatorFile(Paths paths, bool update)
    {
        Directory.CreateDirectory(paths.Server);
        File.WriteAllText(paths.OperatorFile, $"{{\"url\":\"{{server}}/assets\",\"ip\":\"127.0.0.1\",\"port\":0,\"update\":{(update ? "true" : "false")},\"state\":1}}");
    }

    /// <summary>
    /// Writes the player's settings for one scenario and returns the file's path. The relative
    /// folders match the working directory that TimePlayer sets, and "persist-" plus the name must
    /// stay the folder that TimePlayer empties, or runs would start with a filled cache.
    /// </summary>
    private static string WriteSettings(Paths paths, string name, string baseUrl, string publicKey, bool carrier)
    {
        var settings = new JsonObject
        {
            ["window"] = new JsonObject { ["width"] = 1387, ["height"] = 640, ["title"] = "Quilso" },
            ["dataPath"] = "data",
            ["persistentDataPath"] = "persist-" + name,
            ["platform"] = "Android",
            ["reachability"] = carrier ? "ViaCarrierData" : "ViaLocalArea",
            ["version"] = "1.0.0",
            ["manifestPublicKey"] = publicKey,
            ["device"] = new JsonObject { ["configs"] = new JsonObject { ["channel_myConfig.xml"] = new JsonObject { ["postWeb"] = baseUrl } } },
        };
        // The click is added for carrier data alone, so the benchmark can go through that road
        // without anybody at the window.
        if (carrier)
        {
            settings["autoClick"] = new JsonArray(new JsonObject { ["frame"] = 1, ["button"] = "确认" });
        }

        string file = Path.Combine(paths.Work, $"settings-{name}.json");
        File.WriteAllText(file, settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return file;
    }

    /// <summary>
    /// Gives the floor in the same shape as a player run: one marker serves for both times, and
    /// nothing is downloaded. The program isn't killed but left to end by itself.
    /// </summary>
    private static Run TimeBare(Paths paths)
    {
        (Dictionary<string, double> at, _) = TimeToMarkers(paths.Bare, Array.Empty<string>(), paths.Work, new[] { "first frame" }, "first frame", kill: false, TimeSpan.FromSeconds(30));
        double t = at.TryGetValue("first frame", out double v) ? v : throw new InvalidOperationException("BareWindow never printed 'first frame'");
        return new Run(t, t, 0, at);
    }

    /// <summary>
    /// Times one start of the player and checks that it is the start that was meant. It throws when
    /// a needed marker is missing or the wrong version came up, so such a run can't slip into the
    /// medians.
    /// </summary>
    private static Run TimePlayer(Paths paths, string settings, string name, bool headless, string expectedGame, DevServer server)
    {
        // A fresh device every run: no cache, no preferences, so the update road always downloads.
        DeleteDirectory(Path.Combine(paths.Work, "persist-" + name));
        // Sets the server's counters back before the spawn, so that BytesSent at the end covers
        // this run alone.
        server.ResetStats();
        var args = new List<string> { "--settings", settings };
        if (headless)
        {
            args.Add("--headless");
        }

        (Dictionary<string, double> at, List<string> lines) = TimeToMarkers(paths.Player, args, paths.Work,
            TimeLine.Select(m => m.Marker).ToArray(), InstantiatedMarker, kill: true, TimeSpan.FromMinutes(3));
        string mode = headless ? "headless" : "window";
        // Also reached when the watchdog killed the player after three minutes: the output then
        // ends early and the markers are absent. The last 30 lines are shown to help find where it
        // stopped.
        if (!at.ContainsKey(InstantiatedMarker) || !at.ContainsKey(FirstFrameMarker))
        {
            throw new InvalidOperationException($"{name} ({mode}): the player never reached '{InstantiatedMarker}'; last lines:\n" + string.Join('\n', lines.TakeLast(30)));
        }

        // The creation line carries the game and package versions. On the update road it must name
        // v2, so a player that fell back to the built-in v1 raises an error instead of passing as
        // a fast update.
        string created = lines.First(l => l.Contains(CreatedMarker, StringComparison.Ordinal));
        if (!created.Contains(expectedGame, StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"{name} ({mode}): expected {expectedGame}, the log says: {created}");
        }

        return new Run(at[InstantiatedMarker], at[FirstFrameMarker], server.BytesSent(), at);
    }

    // Spawns "dotnet <dll> <args>" and notes, for each marker, the time from just before the spawn to the first stdout
    // line holding it. Stops reading at the stop marker; the player, which would run on, is killed there.
    private static (Dictionary<string, double> At, List<string> Lines) TimeToMarkers(string dll, IEnumerable<string> args, string cwd, string[] markers, string stop, bool kill, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = cwd };
        psi.ArgumentList.Add(dll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        var at = new Dictionary<string, double>();
        var lines = new List<string>();
        // Started before Process.Start, so the cost of creating the process and starting the
        // runtime is part of every figure.
        var watch = Stopwatch.StartNew();
        using Process p = Process.Start(psi)!;
        // This handler runs on another thread than the reading loop, so access to the line list is
        // locked. The dictionary of times needs no lock, as only the reading loop touches it.
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (lines)
                {
                    lines.Add("stderr: " + e.Data);
                }
            }
        };
        p.BeginErrorReadLine();
        // Fires once after the timeout. Killing the process closes its output, so a ReadLine that
        // would otherwise wait for ever returns null and the loop ends.
        using var watchdog = new Timer(_ => KillQuietly(p), null, timeout, Timeout.InfiniteTimeSpan);
        while (p.StandardOutput.ReadLine() is string line)
        {
            // Taken before the lock and the marker search, so that the bookkeeping isn't added to
            // the time. Markers found in the same line share the same stamp.
            double t = watch.Elapsed.TotalMilliseconds;
            lock (lines)
            {
                lines.Add(line);
            }

            foreach (string m in markers)
            {
                // Keeps the first sighting; later lines with the same marker don't move it.
                if (!at.ContainsKey(m) && line.Contains(m, StringComparison.Ordinal))
                {
                    at[m] = t;
                }
            }

            if (at.ContainsKey(stop))
            {
                break;
            }
        }

        if (kill)
        {
            KillQuietly(p);
        }
        else
        {
            // Reads the rest of the output and discards it, so the program isn't blocked on a full
            // pipe while it finishes.
            p.StandardOutput.ReadToEnd();
        }

        // Without a timeout, this also waits until the redirected standard error has been handed
        // over, so late error lines are in the list that is returned.
        p.WaitForExit();
        lock (lines)
        {
            return (at, lines.ToList());
        }
    }

    /// <summary>
    /// Used by the watchdog's thread as well as by the main road, so the process may already have
    /// ended when this is called. It doesn't wait for the exit; callers that need that do so
    /// themselves.
    /// </summary>
    private static void KillQuietly(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
            }
        }
        catch (InvalidOperationException)
        {
            // Exited between the check and the kill.
        }
    }

    /// <summary>DevServer as a child process on a free port of 127.0.0.1, serving the work folder's server root.</summary>
    private sealed class DevServer : IDisposable
    {
        private readonly Process _process;
        private readonly HttpClient _http;

        private DevServer(Process process, string baseUrl)
        {
            _process = process;
            BaseUrl = baseUrl;
            // The base address has to end in a slash for relative paths such as "_dev/stats" to be
            // appended to it. Start trims the printed address so that exactly one is added here.
            _http = new HttpClient { BaseAddress = new Uri(baseUrl + "/") };
        }

        public string BaseUrl { get; }

        /// <summary>
        /// Spawns the server on port 0, which lets the system pick a free port, and blocks until
        /// the server prints the address it got. The operator file must exist first because its
        /// path is passed as an argument.
        /// </summary>
        public static DevServer Start(Paths paths)
        {
            Directory.CreateDirectory(paths.Server);
            // True when only the offline road is run for the first time, or right after
            // PrepareServer has emptied the folder. Main writes the file again for each scenario.
            if (!File.Exists(paths.OperatorFile))
            {
                WriteOperatorFile(paths, update: false);
            }

            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in new[] { paths.DevServer, "--root", paths.Server, "--config", paths.OperatorFile, "--port", "0" })
            {
                psi.ArgumentList.Add(a);
            }

            Process p = Process.Start(psi)!;
            // Carries the address from the output handler's thread to the waiting one.
            // TrySetResult ignores a second listening line instead of throwing.
            var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Its request log is drained so that a full pipe never holds the server up.
            p.OutputDataReceived += (_, e) =>
            {
                const string prefix = "DevServer listening on ";
                if (e.Data is not null && e.Data.StartsWith(prefix, StringComparison.Ordinal))
                {
                    // Takes the text after the prefix up to the first space and drops a slash at
                    // its end, so anything printed behind the address is ignored.
                    listening.TrySetResult(e.Data[prefix.Length..].Split(' ')[0].TrimEnd('/'));
                }
            };
            // The text is thrown away, but a handler and BeginErrorReadLine are still needed to
            // keep that pipe empty.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // If the server exits early or never reports, the wait runs out after 30 seconds. The
            // child is killed before the exception, because no DevServer object exists yet that
            // could dispose of it.
            if (!listening.Task.Wait(TimeSpan.FromSeconds(30)))
            {
                KillQuietly(p);
                throw new InvalidOperationException("DevServer printed no listening line in 30 s");
            }

            return new DevServer(p, listening.Task.Result);
        }

        /// <summary>
        /// Like the other control calls, this blocks until the answer is there and throws on an
        /// error status, so a run never starts on a server that refused the request.
        /// </summary>
        public void ClearFaults() => _http.DeleteAsync("_dev/faults").Result.EnsureSuccessStatusCode();

        public void ResetStats() => _http.PostAsync("_dev/reset", null).Result.EnsureSuccessStatusCode();

        public long BytesSent()
        {
            JsonNode stats = JsonNode.Parse(_http.GetStringAsync("_dev/stats").Result)!;
            return stats["bytesSent"]!.GetValue<long>();
        }

        /// <summary>
        /// Called when Main leaves its scope, also through an exception, so the child doesn't
        /// outlive the benchmark.
        /// </summary>
        public void Dispose()
        {
            _http.Dispose();
            KillQuietly(_process);
            _process.WaitForExit();
            _process.Dispose();
        }
    }

    /// <summary>
    /// Needs at least one value. Seven values give the one at index 3 after sorting; for an even
    /// count the two middle ones are averaged.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        double[] v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// The first three fields of the kernel's file are the averages over 1, 5 and 15 minutes; the
    /// rest is cut off. They let a reader judge whether other work disturbed the figures.
    /// </summary>
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    // A compiled-ahead assembly carries a managed native header in its CLI header.
    private static bool IsReadyToRun(string assembly)
    {
        using var stream = File.OpenRead(assembly);
        using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
        // A file without a CLI header gives null here, and comparing null with 0 is false, so it
        // is reported as not compiled ahead.
        return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }

    private static string CpuModel()
    {
        // The file repeats this line for each logical CPU, and the first is enough. Where the file
        // or the line is absent, as on other systems or some processors, the report says "unknown
        // CPU".
        string? line = File.Exists("/proc/cpuinfo") ? File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal)) : null;
        return line is null ? "unknown CPU" : line[(line.IndexOf(':') + 1)..].Trim();
    }

    /// <summary>
    /// Copies recursively and overwrites files that exist, but removes nothing from the target. The
    /// skip path is compared as a full path at each level, so it leaves out that one folder and not
    /// others of the same name.
    /// </summary>
    private static void CopyDirectory(string from, string to, string? skip)
    {
        Directory.CreateDirectory(to);
        foreach (string dir in Directory.GetDirectories(from))
        {
            if (skip is null || !Path.GetFullPath(dir).Equals(Path.GetFullPath(skip), StringComparison.Ordinal))
            {
                CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)), skip);
            }
        }

        foreach (string file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        }
    }

    /// <summary>
    /// Directory.Delete throws for a folder that doesn't exist, which is the normal case on a first
    /// run, hence the check.
    /// </summary>
    private static void DeleteDirectory(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }

    /// <summary>
    /// Climbs from the build output folder to the one holding the solution file, so the paths above
    /// don't depend on the current directory.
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
