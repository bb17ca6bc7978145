using Merovane;

namespace Launcher.Foundation;

/// <summary>
/// Platform id, channel id and channel configuration from the Android activity. In debug mode fixed values take
/// the place of the activity's answers; in the test build the platform id is fixed too.
/// </summary>
public class SDKUtils
{
    /// <summary>Read by nothing in the launcher.</summary>
    public static string IOSCfgKey = "ZuvoSDKParams";

    // The activity once obtained, held until the engine stops.
    private static JavaObject? jo;

    // The statics go back to their defaults when the engine stops, so that an engine started later in the same
    // process asks its own activity.
    static SDKUtils() => Engine.Stopping += () =>
    {
        IOSCfgKey = "ZuvoSDKParams";
        jo = null;
    };

    /// <summary>The platform id.</summary>
    public static string GetPfid()
    {
        if (AOTConst.testApk)
        {
            return "71kbr";
        }

        if (AOTConst.debugMode)
        {
            return "pazel";
        }

        return CallActivity("GetPfid");
    }

    /// <summary>The channel id.</summary>
    public static string GetChid()
    {
        if (AOTConst.debugMode)
        {
            return "1";
        }

        return CallActivity("GetChid");
    }

    /// <summary>The value of key <paramref name="name"/> in the channel configuration file <paramref name="xmlName"/>.</summary>
    public static string GetMyConfig(string xmlName, string name)
    {
        if (AOTConst.debugMode)
        {
            return Deployment.DebugChannelConfigValue;
        }

        return CallActivity("GetMyConfig", xmlName, name);
    }

    /// <summary>The configuration-server address from the channel configuration.</summary>
    public static string GetPostWeb()
    {
        GetJo();
        return GetMyConfig("channel_myConfig.xml", "postWeb");
    }

    private static void GetJo() => AndroidActivity.Obtain(ref jo);

    // The activity's answer goes back unchanged, null included; without an activity this fails with a null reference.
    private static string CallActivity(string method, params object[] args)
    {
        GetJo();
        return jo!.Call<string>(method, args)!;
    }
}
