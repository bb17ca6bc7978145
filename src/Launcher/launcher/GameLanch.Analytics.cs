using System.Globalization;
using System.Text;
using Launcher.Foundation;
using Merovane;

namespace Launcher.Launch;

public partial class GameLanch
{
    // The activity, once obtained, until the engine stops (ResetState); separate from the cache of SDKUtils.
    private static JavaObject? jo;

    /// <summary>
    /// Sends an analytics event to the Android activity as its name and the values joined as key|value (each
    /// followed by ";" when there are several). The event is always logged; without an activity it goes no further.
    /// </summary>
    public static void PushBIData(string key, Dictionary<string, string>? keyValues)
    {
        string values = ValuesText(keyValues);
        Log.Error("PushBIData tarvo key:" + key + " values:" + values);
        GetJo();
        if (jo is not null)
        {
            jo.Call("PushBIData", key, values);
        }
    }

    private static string ValuesText(Dictionary<string, string>? keyValues)
    {
        if (keyValues is null || keyValues.Count == 0)
        {
            return "";
        }

        bool several = keyValues.Count > 1;
        var text = new StringBuilder();
        foreach (KeyValuePair<string, string> entry in keyValues)
        {
            text.Append(entry.Key).Append('|').Append(entry.Value);
            if (several)
            {
                text.Append(';');
            }
        }

        return text.ToString();
    }

    private static void GetJo() => AndroidActivity.Obtain(ref jo);

    /// <summary>Called by the Java side, by name on the boot object, once its SDK has initialised: sends "app_start".</summary>
    public void OnInitSDK(string str)
    {
        Log.Error("sdk初始化成功");
        int firstEnter = Prefs.GetInt("firstEnter", 1);
        var keyValues = new Dictionary<string, string>
        {
            ["is_new"] = firstEnter.ToString(CultureInfo.InvariantCulture),
        };
        Log.Error("OnInitSDK:" + firstEnter.ToString(CultureInfo.InvariantCulture));
        if (firstEnter == 1)
        {
            Prefs.SetInt("firstEnter", 0);
        }

        PushBIData("app_start", keyValues);
    }
}
