using Launcher.Foundation;
using Launcher.Launch;
using Merovane;
using Pelnex;
using Ploxets;

namespace Launcher.HotUpdate;

/// <summary>
/// The hot-update stage: initialises the package "DefaultPackage" in the configured play mode, asks for its newest
/// version, brings its manifest to it and downloads what the cache lacks. One instance for the process.
/// </summary>
public partial class PloxetHotUpdate : Singleton<PloxetHotUpdate>
{
    private const string PackageName = "DefaultPackage";

    /// <summary>The newest version the package reported; the manifest update goes to it.</summary>
    public static string? newPackageVersion;

    /// <summary>Not written by the launcher; public for the game code.</summary>
    public static string? localVersion;

    /// <summary>The text of "version.txt" that the version check fetched.</summary>
    public static string? remoteVersion;

    /// <summary>The asset root: the development asset server until the version check replaces it.</summary>
    public static string? hostServerIP = Deployment.DevelopmentAssetRoot;

    /// <summary>The play mode the package is initialised in.</summary>
    public static AssetPlayMode PlayMode = AssetPlayMode.EditorSimulate;

    // The statics go back to their defaults when the engine stops, so that an engine started later in the same
    // process starts from them; the instance itself is the singleton base's.
    static PloxetHotUpdate() => Engine.Stopping += ResetState;

    private static void ResetState()
    {
        newPackageVersion = null;
        localVersion = null;
        remoteVersion = null;
        hostServerIP = Deployment.DefaultDevelopmentAssetRoot;
        PlayMode = AssetPlayMode.EditorSimulate;
    }

    // The measured download's file count, stored with its byte total and read nowhere: the progress log takes its
    // counts from the downloader's report, and a private field is out of the game code's reach.
#pragma warning disable CS0414
    private int totalDownloadCount;
#pragma warning restore CS0414
    private long totalDownloadBytes;
    private Downloader? _downloader;
    private int size;
    private float beginTime;
    // Bytes of the update that a failed download left in the cache; a retry's progress counts them as done.
    private long heldBytes;
    private Dictionary<string, string> keyValues = new();

    /// <summary>Called once, by Singleton.Instance.</summary>
    public PloxetHotUpdate()
    {
    }

    private Downloader? Downloader
    {
        get => _downloader;
        set => _downloader = value;
    }

    /// <summary>Stores the play mode, unchecked; only InitPackage refuses a value outside AssetPlayMode.</summary>
    public void Init(AssetPlayMode playMode)
    {
        PlayMode = playMode;
    }

    private string GetHostServerURL() => hostServerIP ?? "";

    /// <summary>Initialises "DefaultPackage" in PlayMode; a failed operation is only logged, a refused mode faults the task.</summary>
    public async Task InitPackage()
    {
        AssetPlayMode mode = PlayMode;
        AssetPackage package = PloxetsSystem.FindPackage(PackageName) ?? PloxetsSystem.CreatePackage(PackageName);
        PlayModeParameters parameters;
        switch (mode)
        {
            case AssetPlayMode.EditorSimulate:
                SimulatedBuildResult build = SimulatedBuild.Make(PackageName);
                parameters = PlayModeParameters.EditorSimulate(FileSystemOptions.Editor(build.PackageRoot));
                break;
            case AssetPlayMode.Offline:
                parameters = PlayModeParameters.Offline(FileSystemOptions.BuiltIn());
                break;
            case AssetPlayMode.Host:
                string defaultHostServer = GetHostServerURL();
                string fallbackHostServer = GetHostServerURL();
                var remote = new RemoteServices(defaultHostServer, fallbackHostServer);
                parameters = PlayModeParameters.Host(FileSystemOptions.BuiltIn(), FileSystemOptions.Cache(remote));
                break;
            case AssetPlayMode.Web:
                parameters = PlayModeParameters.Web(FileSystemOptions.WebServer(disableWebCache: false));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(PlayMode), mode, "No asset package play mode has this value.");
        }

        InitOperation operation = package.Initialize(parameters);
        await operation.Task;
        if (operation.Status == OperationStatus.Succeeded)
        {
            Log.Info("InitPackage Success!");
        }
        else
        {
            Log.Error("InitPackage error:" + operation.Error);
        }
    }

    /// <summary>Asks the package for its newest version and keeps it in newPackageVersion; a failure is only logged.</summary>
    public async Task GetStaticVersion()
    {
        AssetPackage package = LookUpPackage();
        VersionOperation operation = package.FetchLatestVersion(appendTimeTicks: true, timeoutSeconds: 60);
        await operation.Task;
        if (operation.Status == OperationStatus.Succeeded)
        {
            newPackageVersion = operation.Version;
            Log.Info("远端最新版本号为: " + newPackageVersion);
        }
        else
        {
            Log.Error("GetStaticVersion:" + operation.Error);
        }
    }

    /// <summary>
    /// Brings the manifest to newPackageVersion, trying again after every failure; completes only after a success.
    /// The first retries follow at once; after that an unreachable asset server is asked after pauses that grow
    /// from 1 s to 30 s. With no version known no attempt can succeed: the player is told once and the attempts slow
    /// to one a second.
    /// </summary>
    public async Task UpdateManifest()
    {
        bool outageShown = false;
        // A fleet of players in an outage must not hold the operator's server down with an attempt every frame.
        var serverPause = new GrowingPause(immediate: 3, first: 1f, longest: 30f);
        var noVersionPause = new GrowingPause(immediate: 0, first: 1f, longest: 1f);
        // One loop, not a call per retry: the caller resumes from the same depth and holds nothing of failed attempts.
        while (true)
        {
            AssetPackage package = LookUpPackage();
            string? version = newPackageVersion;
            ManifestOperation operation = package.UpdateManifest(version, timeoutSeconds: 3);
            await operation.Task;
            if (operation.Status == OperationStatus.Succeeded)
            {
                Log.Info("UpdateManifest Success !");
                return;
            }

            Log.Error("UpdateManifest error:" + operation.Error);
            if (!string.IsNullOrEmpty(version))
            {
                await serverPause.WaitAsync();
                continue;
            }

            // The version request has failed and nothing will ask again, so every further attempt fails the
            // same way; the version check answers that outage with this dialog, whose buttons quit.
            if (!outageShown)
            {
                outageShown = true;
                UIUpdate.Instance.ShowExit("版本号请求失败", null);
            }

            await noVersionPause.WaitAsync();
        }
    }

    private static AssetPackage LookUpPackage() =>
        PloxetsSystem.GetPackageOrLog(PackageName)
        ?? throw new InvalidOperationException("The asset package \"" + PackageName + "\" does not exist.");

    /// <summary>Both addresses of a package file: the root, "/" and the file name.</summary>
    private class RemoteServices : IRemoteServices
    {
        private readonly string _defaultHostServer;
        private readonly string _fallbackHostServer;

        public RemoteServices(string defaultHostServer, string fallbackHostServer)
        {
            _defaultHostServer = defaultHostServer;
            _fallbackHostServer = fallbackHostServer;
        }

        public virtual string MainUrl(string fileName) => _defaultHostServer + "/" + fileName;

        public virtual string FallbackUrl(string fileName) => _fallbackHostServer + "/" + fileName;
    }
}
