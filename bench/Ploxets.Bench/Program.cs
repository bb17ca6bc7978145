/*
 * Measures opening a large signed package and loading small assets from it. With "all", Main
 * writes the package once, then starts this same program again for each scenario, passing the
 * scenario name, the folder and the public key by position. The children share nothing but the
 * files on disk and that key. Floor reads, checks and parses the manifest without the engine,
 * while Loading starts a headless engine, opens the package and drives frames until every handle
 * is done. Each child prints its own rows, which the parent copies under its heading.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Merovane;
using Ploxets;
using Ploxets.Build;

namespace Ploxets.Bench;

/// <summary>
/// Opens a package whose manifest lists 10,000 assets in 2,000 bundles and loads 1,000 small assets, synchronously and
/// asynchronously within the 30 ms slice, beside the floor of reading and parsing the same manifest bytes alone.
/// Each scenario runs in a child process of its own, so that its peak working set is its own.
/// Usage: Ploxets.Bench [all|floor|sync|async] [--folder dir]
/// </summary>
public static class Program
{
    private const int Assets = 10_000;
    private const int Bundles = 2_000;
    private const int Loads = 1_000;
    private const string Package = "BenchPackage";

    public static int Main(string[] args)
    {
        string scenario = args.Length > 0 ? args[0] : "all";
        // The folder is looked for at the second and third position only, so a scenario name has
        // to come before it.
        string folder = args.Length > 2 && args[1] == "--folder" ? args[2] : Path.Combine(Path.GetTempPath(), "ploxets-bench");
        if (scenario == "all")
        {
            string publicKey = Prepare(folder);
            Console.WriteLine($"package: {Assets} assets in {Bundles} bundles, manifest {new FileInfo(ManifestPath(folder)).Length / 1024} KiB; {Loads} loads");
            Console.WriteLine("scenario   time (ms)   frames   managed alloc (MiB)   peak working set (MiB)");
            foreach (string s in new[] { "floor", "sync", "async" })
            {
                var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true };
                // Under the dotnet host the process path is the host itself, which needs the
                // assembly as its first argument; a native launcher already is the program.
                if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
                {
                    psi.ArgumentList.Add(typeof(Program).Assembly.Location);
                }

                // The order is a contract with Main in the child, which reads the folder from
                // args[2] and the key from args[3].
                foreach (string a in new[] { s, "--folder", folder, publicKey })
                {
                    psi.ArgumentList.Add(a);
                }

                using Process child = Process.Start(psi)!;
                // Reads to the end before waiting, since a child blocked on a full pipe would
                // never exit. Standard error is not redirected and goes straight to the terminal.
                Console.Write(child.StandardOutput.ReadToEnd());
                child.WaitForExit();
                if (child.ExitCode != 0)
                {
                    return child.ExitCode;
                }
            }

            return 0;
        }

        // A single scenario needs the key as fourth argument, because the private half is gone
        // once Prepare returns and the manifest is checked against this one.
        string key = args[3];
        return scenario switch
        {
            "floor" => Floor(folder, key),
            "sync" => Loading(folder, key, async: false),
            "async" => Loading(folder, key, async: true),
            _ => 2,
        };
    }

    private static string ManifestPath(string folder) => Path.Combine(folder, "plox", Package, PackageFiles.ManifestFileName(Package, "1"));

    /// <summary>Writes the package once: bundles of five small byte assets each, and the signed manifest.</summary>
    private static string Prepare(string folder)
    {
        string root = Path.Combine(folder, "plox", Package);
        if (Directory.Exists(folder))
        {
            // A new key pair is made on every call, so files from an earlier run must not survive
            // beside the new manifest.
            Directory.Delete(folder, true);
        }

        Directory.CreateDirectory(root);
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var manifest = new PackageManifest { Package = Package, Version = "1" };
        // 10,000 / 2,000 = 5. The division must leave no remainder, or the manifest lists fewer
        // assets than the count Floor checks.
        int perBundle = Assets / Bundles;
        for (int b = 0; b < Bundles; b++)
        {
            var entries = new List<(string, byte[])>();
            for (int i = 0; i < perBundle; i++)
            {
                // A running number across bundles: b = 3 and i = 2 give 17, so asset00017 lies in
                // Group0003.
                int n = b * perBundle + i;
                entries.Add(($"Assets/AssetsPackage/Bench/Group{b:D4}/asset{n:D5}.bytes", Encoding.UTF8.GetBytes($"asset {n} " + new string('x', 200))));
            }

            byte[] data = BundleFile.Write(entries);
            // One hash serves as the bundle's file name and as the manifest's Hash, so both have
            // to come from the exact bytes written.
            string hash = ManifestFile.HashHex(data);
            string name = hash + PackageFiles.BundleExtension;
            File.WriteAllBytes(Path.Combine(root, name), data);
            manifest.Bundles.Add(new BundleEntry { Name = name, Size = data.Length, Hash = hash });
            for (int i = 0; i < perBundle; i++)
            {
                int n = b * perBundle + i;
                manifest.Assets.Add(new AssetEntry { Address = $"asset{n:D5}", Kind = AssetKind.Bytes, Path = entries[i].Item1, Bundle = name });
            }
        }

        byte[] body = manifest.ToJson();
        // The signature covers the very byte array that is wrapped; serialising the manifest a
        // second time for either use would risk a mismatch.
        File.WriteAllBytes(ManifestPath(folder), ManifestFile.Wrap(body, key.SignData(body, HashAlgorithmName.SHA256)));
        File.WriteAllText(Path.Combine(root, PackageFiles.VersionFileName(Package)), "1");
        return SigningKeys.PublicKeyBase64(key);
    }

    private static int Floor(string folder, string key)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        byte[] file = File.ReadAllBytes(ManifestPath(folder));
        PackageManifest m = ManifestFile.Open(file, new[] { Convert.FromBase64String(key) }, Package, "1");
        m.FindAsset("asset00000");
        sw.Stop();
        Report("floor", sw.Elapsed.TotalMilliseconds, 0, before);
        // Guards the figure: a manifest that parsed to another number of assets makes the child
        // exit with 1, which stops the parent too.
        return m.Assets.Count == Assets ? 0 : 1;
    }

    private static int Loading(string folder, string key, bool async)
    {
        Engine.Start(new EngineOptions { Headless = true, DataPath = folder, PersistentDataPath = Path.Combine(folder, "persist") });
        try
        {
            PloxetsSystem.ManifestPublicKey = key;
            PloxetsSystem.Initialize();
            PloxetsSystem.TimeSliceMilliseconds = 30;
            // Taken after the engine has started, so engine start-up is in neither the time nor
            // the allocation.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            AssetPackage p = PloxetsSystem.CreatePackage(Package);
            InitOperation init = p.Initialize(PlayModeParameters.Offline(FileSystemOptions.BuiltIn()));
            int frames = 0;
            // Opening advances frame by frame, so the loop drives the engine itself and counts the
            // frames for the report. Success is judged afterwards from Status.
            while (!init.IsDone)
            {
                Engine.RunFrame();
                frames++;
            }

            double open = sw.Elapsed.TotalMilliseconds;
            if (init.Status != OperationStatus.Succeeded)
            {
                Console.Error.WriteLine(init.Error);
                return 1;
            }

            // Every tenth asset: 1,000 assets in 1,000 different bundles, so every load reads and checks a bundle.
            var handles = new List<AssetHandle>(Loads);
            long loadBefore = GC.GetAllocatedBytesForCurrentThread();
            var loadWatch = Stopwatch.StartNew();
            for (int i = 0; i < Loads; i++)
            {
                // The step is 10,000 / 1,000 = 10: i = 7 gives asset00070, which lies in bundle 70
                // / 5 = 14.
                string address = $"asset{i * (Assets / Loads):D5}";
                handles.Add(async ? p.LoadAsync<BytesAsset>(address)! : p.Load<BytesAsset>(address)!);
            }

            int loadFrames = 0;
            // Handles that are already done when the loop starts leave the frame count at 0.
            while (handles.Any(h => !h.IsDone))
            {
                Engine.RunFrame();
                loadFrames++;
            }

            loadWatch.Stop();
            if (handles.Any(h => h.Status != OperationStatus.Succeeded))
            {
                Console.Error.WriteLine(handles.First(h => h.Status != OperationStatus.Succeeded).Error);
                return 1;
            }

            Report("open", open, frames, before);
            Report(async ? "async" : "sync", loadWatch.Elapsed.TotalMilliseconds, loadFrames, loadBefore);
            return 0;
        }
        finally
        {
            // Runs on the early error returns as well, so the engine is stopped however the
            // scenario ends.
            Engine.Stop();
        }
    }

    private static void Report(string name, double ms, int frames, long allocatedBefore)
    {
        // Counts allocations of the calling thread alone, so it must be the thread that took the
        // starting value. The peak below covers the whole process since it started.
        double alloc = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / 1048576.0;
        double peak = Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
        Console.WriteLine($"{name,-10} {ms,9:F1}   {frames,6}   {alloc,19:F1}   {peak,22:F1}");
    }
}
