/*
 * Takes one package through initialization, manifest and download on a headless engine, printing
 * each stage for a caller to read. The operations are pumped by Engine.RunUntil, and each stage
 * builds on the one before it, so the order is fixed. The exit code is 2 for a wrong argument
 * count, 1 when the manifest does not succeed, and 0 once the downloader is done, whatever status
 * its "done" line shows.
 */
using DownloadProbe;
using Merovane;
using Ploxets;

// Arguments: data folder, persistent folder, asset root, public key (base64), version, most files at once.
// Prints "manifest <status>", then "bytes <downloaded>" at every progress report, then "done <status>".
if (args.Length != 6)
{
    Console.Error.WriteLine("usage: DownloadProbe <data> <persistent> <asset-root> <public-key> <version> <concurrent>");
    return 2;
}

Engine.Start(new EngineOptions
{
    Headless = true,
    Clock = new RealClock(),
    DataPath = args[0],
    PersistentDataPath = args[1],
    Platform = AppPlatform.DesktopPlayer,
    Reachability = NetworkReachability.ViaLocalArea,
    Version = "1.0.0",
});

PloxetsSystem.Initialize();
PloxetsSystem.ManifestPublicKey = args[3];
AssetPackage package = PloxetsSystem.CreatePackage("DefaultPackage");
InitOperation init = package.Initialize(PlayModeParameters.Host(FileSystemOptions.BuiltIn(), FileSystemOptions.Cache(new Root(args[2]))));
Engine.RunUntil(() => init.IsDone, int.MaxValue);
ManifestOperation manifest = package.UpdateManifest(args[4], 10);
Engine.RunUntil(() => manifest.IsDone, int.MaxValue);
Console.WriteLine($"manifest {manifest.Status} {manifest.Error}");
if (manifest.Status != OperationStatus.Succeeded)
{
    return 1;
}

Downloader downloader = package.CreateDownloader(int.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture), 3, 5);
// Set before Start, so that the first progress report already finds its handler.
downloader.OnProgress = p => Console.WriteLine($"bytes {p.DownloadedBytes}");
downloader.Start();
Engine.RunUntil(() => downloader.IsDone, int.MaxValue);
Console.WriteLine($"done {downloader.Status} {downloader.Error}");
Engine.Stop();
return 0;
