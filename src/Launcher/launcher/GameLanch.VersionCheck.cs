using System.Globalization;
using System.Text;
using Launcher.Foundation;
using Launcher.HotUpdate;
using Merovane;

namespace Launcher.Launch;

public partial class GameLanch
{
    private const string GrayVersionFile = "/gray.txt";

    // The white space an integer may stand between: tab, line feed, vertical tab, form feed, carriage return, space.
    private const string NumberWhiteSpace = "\t\n\v\f\r ";

    /// <summary>
    /// The version check: posts the ids and versions to the configuration server and, from its answer, sets the
    /// update switches and the asset root. A failed request shows a dialog whose buttons quit and the check goes on
    /// or ends without a fault; an unreadable answer or gray version faults it.
    /// </summary>
    private async Task SendPostRequest()
    {
        string pfid = SDKUtils.GetPfid();
        string chid = SDKUtils.GetChid();
        var form = new List<KeyValuePair<string, string>>
        {
            new("pfid", pfid),
            new("chid", chid),
            new("version", App.Version),
            new("resversion", "1"),
            new("gameVersion", AOTConst.gameVersion),
        };
        foreach (KeyValuePair<string, string> field in form)
        {
            Log.Info("SendPostRequest:" + field.Key + ":" + field.Value);
        }

        // Held to the end of the check, like the answer read from it.
        using WebRequest post = WebRequest.PostForm(AOTConst.postWeb + "/check_version", form);
        await post.SendAsync();
        if (post.Result != WebResult.Success)
        {
            Log.Error("SendPostRequest error: " + post.Error);
            UIUpdate.Instance.ShowExit("post请求失败", null);
            return;
        }

        Log.Info("SendPostRequest success: " + post.Text);
        ServerJson answer = JsonMapper.FromJson<ServerJson>(post.Text);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "SendPostRequest url:{0} ip:{1}  port:{2} update:{3} state:{4}",
            answer.url, answer.ip, answer.port, answer.update, answer.state));
        if (string.IsNullOrEmpty(answer.url))
        {
            UIUpdate.Instance.ShowExit("SendPostRequest post url Error", null);
            return;
        }

        isIosCheck = answer.state == 0;
        isOpenUpdate = answer.update;
        if (!answer.update)
        {
            PloxetHotUpdate.hostServerIP = "";
            PloxetHotUpdate.PlayMode = AssetPlayMode.Offline;
        }
        else
        {
            await FetchVersionFolder(answer.url);
            int gray = ParseGrayVersion(GetGrayVersion());
            if (gray != 0)
            {
                string number = gray.ToString(CultureInfo.InvariantCulture);
                PloxetHotUpdate.hostServerIP = answer.url + "/" + number;
                Log.Info(string.Format(CultureInfo.InvariantCulture, "灰度版本号:{0}", number));
            }
        }

        Log.Info("PloxetHotUpdate.hostServerIP:" + PloxetHotUpdate.hostServerIP);
    }

    private static async Task FetchVersionFolder(string url)
    {
        string address = url + "/version.txt";
        Log.Info("url:" + address);
        // Released as soon as its result has been read, also when reading it fails.
        using WebRequest get = WebRequest.Get(address);
        await get.SendAsync();
        if (get.Result == WebResult.Success)
        {
            string folder = get.Text;
            Log.Info("远端版本号:" + folder);
            PloxetHotUpdate.remoteVersion = folder;
            PloxetHotUpdate.hostServerIP = url + "/" + folder;
        }
        else
        {
            UIUpdate.Instance.ShowExit("版本号请求失败", null);
        }
    }

    /// <summary>The stored gray version text, unchanged, or "0" when the file is missing or empty.</summary>
    public static string GetGrayVersion()
    {
        string path = App.PersistentDataPath + GrayVersionFile;
        if (File.Exists(path))
        {
            string text = File.ReadAllText(path, Encoding.UTF8);
            if (!string.IsNullOrEmpty(text))
            {
                return text;
            }
        }

        return "0";
    }

    // Optional white space, an optional sign, decimal digits, optional white space: nothing else, so a text the
    // runtime's parser would still take (it skips trailing NUL characters) faults the check too.
    private static int ParseGrayVersion(string text)
    {
        ReadOnlySpan<char> number = text.AsSpan().Trim(NumberWhiteSpace);
        ReadOnlySpan<char> digits = number.Length > 0 && number[0] is '+' or '-' ? number[1..] : number;
        if (digits.IsEmpty || digits.ContainsAnyExceptInRange('0', '9'))
        {
            throw new FormatException($"The gray version \"{text}\" is not an integer.");
        }

        return int.Parse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    /// <summary>Writes the whole gray version file; failures are logged by the file helper and swallowed.</summary>
    public static void WriteGrayVersionTxt(string version)
    {
        FileHelp.SafeWriteAllText(App.PersistentDataPath + GrayVersionFile, version);
    }
}
