using Merovane;

namespace Launcher.Foundation;

/// <summary>
/// Process-wide settings and build switches. The defaults are set once, in declaration order, the first time any
/// member is used; the computed properties read the current values afresh at every read.
/// </summary>
public class AOTConst
{
    /// <summary>The game version: the text of the built-in text asset "gameVersion", or "1.0" without one.</summary>
    public static string gameVersion = GetVersion();

    /// <summary>Debug switch; the launcher sets it only in GameLanch.ShowDebug.</summary>
    public static bool debugMode = false;

    /// <summary>Test-build switch; nothing in the launcher sets it.</summary>
    public static bool testApk = false;

    /// <summary>File name of the downloadable game assembly.</summary>
    public static string hotdllName = "Assembly-Quilso.dll";

    /// <summary>Name of the game's entry object.</summary>
    public static string startGo = "GameApp";

    /// <summary>Read by nothing in the launcher.</summary>
    public static string strSplit = "*.*";

    // The base library's core, system and core-extensions assemblies, then the frame-loop task library's: the
    // ahead-of-time assemblies whose metadata the interpreter is given. They name byte assets of the package.
    private static readonly string[] DefaultAotMetaAssemblyNames = { "mscorlib.dll", "System.dll", "System.Core.dll", "Pelnex.dll" };

    private static readonly List<string> aotMetaAssemblyNames = new(DefaultAotMetaAssemblyNames);

    /// <summary>Read by nothing in the launcher.</summary>
    public static string diffJsonName = "diffJson.json";

    // An explicit static constructor makes the defaults wait for the first use of a member, when the engine runs.
    // When the engine stops they are set again, so that an engine started later in the same process starts from them.
    static AOTConst() => Engine.Stopping += ResetDefaults;

    /// <summary>Base address of the configuration server; the version check appends "/check_version".</summary>
    public static string postWeb
    {
        get
        {
            if (testApk)
            {
                return Deployment.TestServerAddress;
            }

            string url = debugMode ? PostServerPath : SDKUtils.GetPostWeb();
            D.LogError("get postWeb:" + url);
            return url;
        }
    }

    /// <summary>Address of the debug configuration server chosen by the preference "isLocalServer".</summary>
    public static string PostServerPath => Prefs.GetInt("isLocalServer", 0) switch
    {
        0 => Deployment.DebugServerAddress0,
        1 => Deployment.DebugServerAddress1,
        _ => Deployment.DebugServerAddressOther,
    };

    /// <summary>A configuration version; nothing in the launcher reads it.</summary>
    public static string configVersion
    {
        get
        {
            if (testApk)
            {
                return "latest";
            }

            if (debugMode)
            {
                string path = PostServerConfigPath;
                D.LogError("get postWeb:" + path);
                return path;
            }

            string pfid = SDKUtils.GetPfid();
            D.LogError("get pfid:" + pfid);
            return pfid;
        }
    }

    /// <summary>The configuration version of debug mode, chosen by the preference "isLocalServer".</summary>
    public static string PostServerConfigPath => Prefs.GetInt("isLocalServer", 0) == 0 ? "pazel" : "latest";

    /// <summary>True unless the engine reports the network as not reachable.</summary>
    public static bool NetAvailable => App.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>True only when the network is reached through a local area network (Wi-Fi or cable).</summary>
    public static bool IsWifi => App.InternetReachability == NetworkReachability.ViaLocalArea;

    /// <summary>File names of the supplementary-metadata assemblies; the same list object at every read.</summary>
    public static List<string> AOTMetaAssemblyNames => aotMetaAssemblyNames;

    private static string GetVersion() => BuiltIn.Load<BytesAsset>("gameVersion")?.Text ?? "1.0";

    // Sets the defaults again as on first use; the game version is read again from the built-in resources.
    internal static void ResetDefaults()
    {
        gameVersion = GetVersion();
        debugMode = false;
        testApk = false;
        hotdllName = "Assembly-Quilso.dll";
        startGo = "GameApp";
        strSplit = "*.*";
        diffJsonName = "diffJson.json";
        aotMetaAssemblyNames.Clear();
        aotMetaAssemblyNames.AddRange(DefaultAotMetaAssemblyNames);
    }
}
