using Launcher.Foundation;
using Merovane;
using TestSupport;

namespace Launcher.Tests.Foundation;

public class SettingsTests
{
    /// <summary>
    /// Names the values that Read can fetch, so the table can hold the member to read as plain
    /// data.
    /// </summary>
    public enum Member
    {
        GetPfid,
        GetChid,
        GetMyConfig,
        PostWeb,
        ConfigVersion,
    }

    /// <summary>
    /// Shared by the tests of this class and filled by Answer. InstallActivity empties it, so it
    /// must be called before a test relies on the contents.
    /// </summary>
    private static readonly List<string> ActivityCalls = new();

    // An activity that answers every method with a text naming the call.
    private static void InstallActivity()
    {
        ActivityCalls.Clear();
        // GetMyConfig echoes both arguments, which lets a test see what was asked for: a.xml and k
        // come back as cfg:a.xml:k.
        var activity = new JavaStandIn("Activity")
            .Method("GetPfid", _ => Answer("pf-activity", "GetPfid"))
            .Method("GetChid", _ => Answer("ch-activity", "GetChid"))
            .Method("GetMyConfig", a => Answer($"cfg:{a[0]}:{a[1]}", "GetMyConfig"));
        // The activity is reached in two steps, first the player class by name and then its
        // activity field, so both have to be in place.
        JavaBridge.Register(JavaBridge.PlayerClassName, new JavaStandIn(JavaBridge.PlayerClassName).Field(JavaBridge.ActivityField, activity));
    }

    /// <summary>
    /// Records the call before handing back the text, so the order and number of calls can be
    /// compared.
    /// </summary>
    private static string Answer(string answer, string method)
    {
        ActivityCalls.Add(method);
        return answer;
    }

    /// <summary>
    /// The arguments of GetMyConfig are fixed here and differ from those postWeb passes by itself,
    /// so the two kinds of call are distinguishable in the answers.
    /// </summary>
    private static string Read(Member member) => member switch
    {
        Member.GetPfid => SDKUtils.GetPfid(),
        Member.GetChid => SDKUtils.GetChid(),
        Member.GetMyConfig => SDKUtils.GetMyConfig("a.xml", "k"),
        Member.PostWeb => AOTConst.postWeb,
        _ => AOTConst.configVersion,
    };

    private static string[] LoggedLines(EngineRig engine) =>
        engine.MessagesAt(LogType.Error).Where(m => m.StartsWith("get ", StringComparison.Ordinal)).ToArray();

    // test build, debug mode, member -> value, the activity method called (empty: none), the log line (empty: none)
    public static TheoryData<bool, bool, Member, string, string, string> WhoAnswers => new()
    {
        { true, true, Member.GetPfid, "71kbr", "", "" },
        { true, false, Member.GetPfid, "71kbr", "", "" },
        { false, true, Member.GetPfid, "pazel", "", "" },
        { false, false, Member.GetPfid, "pf-activity", "GetPfid", "" },
        { true, true, Member.GetChid, "1", "", "" },
        { true, false, Member.GetChid, "ch-activity", "GetChid", "" },
        { false, true, Member.GetChid, "1", "", "" },
        { false, false, Member.GetChid, "ch-activity", "GetChid", "" },
        { true, true, Member.GetMyConfig, "http://localhost", "", "" },
        { true, false, Member.GetMyConfig, "cfg:a.xml:k", "GetMyConfig", "" },
        { false, true, Member.GetMyConfig, "http://localhost", "", "" },
        { false, false, Member.GetMyConfig, "cfg:a.xml:k", "GetMyConfig", "" },
        { true, true, Member.PostWeb, "http://127.0.0.1:8000/", "", "" },
        { true, false, Member.PostWeb, "http://127.0.0.1:8000/", "", "" },
        { false, true, Member.PostWeb, "http://localhost:8080", "", "get postWeb:http://localhost:8080" },
        { false, false, Member.PostWeb, "cfg:channel_myConfig.xml:postWeb", "GetMyConfig", "get postWeb:cfg:channel_myConfig.xml:postWeb" },
        { true, true, Member.ConfigVersion, "latest", "", "" },
        { true, false, Member.ConfigVersion, "latest", "", "" },
        { false, true, Member.ConfigVersion, "pazel", "", "get postWeb:pazel" },
        { false, false, Member.ConfigVersion, "pf-activity", "GetPfid", "get pfid:pf-activity" },
    };

    [Theory]
    [MemberData(nameof(WhoAnswers))]
    public void EachMember_IsAnsweredByTheSwitchesOrTheActivity(bool testApk, bool debug, Member member, string value, string activityCall, string logLine)
    {
        using var engine = EngineRig.Start();
        InstallActivity();
        AOTConst.testApk = testApk;
        AOTConst.debugMode = debug;

        Assert.Equal(value, Read(member));
        Assert.Equal(activityCall.Length == 0 ? Array.Empty<string>() : new[] { activityCall }, ActivityCalls);
        Assert.Equal(logLine.Length == 0 ? Array.Empty<string>() : new[] { logLine }, LoggedLines(engine));
    }

    // "isLocalServer" (null: never written) -> postWeb in debug mode, configVersion in debug mode
    [Theory]
    [InlineData(null, "http://localhost:8080", "pazel")]
    [InlineData(0, "http://localhost:8080", "pazel")]
    [InlineData(1, "http://127.0.0.1:8080", "latest")]
    [InlineData(2, "https://localhost", "latest")]
    [InlineData(-1, "https://localhost", "latest")]
    public void DebugServers_AreChosenByTheIsLocalServerPreference(int? isLocalServer, string postWeb, string configVersion)
    {
        using var engine = EngineRig.Start();
        AOTConst.debugMode = true;
        if (isLocalServer is not null)
        {
            Prefs.SetInt("isLocalServer", isLocalServer.Value);
        }

        Assert.Equal(postWeb, AOTConst.postWeb);
        Assert.Equal(configVersion, AOTConst.configVersion);
    }

    [Fact]
    public void DeploymentAddresses_SetAtRunTime_AreWhatTheMembersAnswer()
    {
        using var engine = EngineRig.Start();
        AOTConst.debugMode = true;
        Deployment.DebugServerAddress0 = "http://127.0.0.1:5005";
        Deployment.DebugChannelConfigValue = "http://config.test";
        Assert.Equal("http://127.0.0.1:5005", AOTConst.postWeb);
        Assert.Equal("http://config.test", SDKUtils.GetMyConfig("x", "y"));

        AOTConst.testApk = true;
        Deployment.TestServerAddress = "http://127.0.0.1:6006/";
        Assert.Equal("http://127.0.0.1:6006/", AOTConst.postWeb);
    }

    [Fact]
    public void TestServerAddress_EndsInASlash_SoTheCheckAddressHasTwo()
    {
        using var engine = EngineRig.Start();
        AOTConst.testApk = true;
        Assert.Equal("http://127.0.0.1:8000//check_version", AOTConst.postWeb + "/check_version");
    }

    // address, scheme, whether the host is an IP address, port, whether it ends in "/"
    [Theory]
    [InlineData(Deployment.DefaultTestServerAddress, "http", true, 8000, true)]
    [InlineData(Deployment.DefaultDebugServerAddress0, "http", false, 8080, false)]
    [InlineData(Deployment.DefaultDebugServerAddress1, "http", true, 8080, false)]
    [InlineData(Deployment.DefaultDebugServerAddressOther, "https", false, 443, false)]
    [InlineData(Deployment.DefaultDebugChannelConfigValue, "http", false, 80, false)]
    [InlineData(Deployment.DefaultDevelopmentAssetRoot, "http", true, 8000, false)]
    public void DefaultAddresses_HaveTheirFixedForms(string address, string scheme, bool ipHost, int port, bool trailingSlash)
    {
        // Uri supplies the scheme's usual port when the text names none, so an https address
        // without a port reports 443.
        var uri = new Uri(address);
        Assert.Equal(scheme, uri.Scheme);
        // A name such as localhost counts as a DNS host, not as IPv4, even though it usually leads
        // to the same machine as 127.0.0.1.
        Assert.Equal(ipHost, uri.HostNameType == UriHostNameType.IPv4);
        Assert.Equal(port, uri.Port);
        Assert.Equal(trailingSlash, address.EndsWith('/'));
        // The ports 80 and 443 must come from the scheme and not be written out in the address.
        // For 8080 both sides are false, since it is not the default port of http.
        Assert.Equal(port is 80 or 443, uri.IsDefaultPort && !address.Contains($":{port}", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAnActivity_EachCallLogsGetJoNull_AndFailsWithANullReference()
    {
        using var engine = EngineRig.Start();

        Assert.Throws<NullReferenceException>(() => SDKUtils.GetPfid());
        Assert.Equal(new[] { "GetJo:null" }, engine.MessagesAt(LogType.Info).Where(m => m == "GetJo:null"));
        Assert.Throws<NullReferenceException>(() => SDKUtils.GetChid());
        Assert.Equal(2, engine.MessagesAt(LogType.Info).Count(m => m == "GetJo:null"));
    }

    [Fact]
    public void ActivityOnceObtained_IsKept_EvenWhenTheClassLookupWouldNowFail()
    {
        using var engine = EngineRig.Start();
        InstallActivity();
        Assert.Equal("pf-activity", SDKUtils.GetPfid());

        JavaBridge.Clear();
        Assert.Equal("ch-activity", SDKUtils.GetChid());
        Assert.DoesNotContain("GetJo:null", engine.Captured.Messages);
    }

    [Fact]
    public void ActivityAnswerOfNull_IsReturnedUnchanged()
    {
        using var engine = EngineRig.Start();
        var activity = new JavaStandIn("Activity").Method("GetChid", _ => null);
        JavaBridge.Register(JavaBridge.PlayerClassName, new JavaStandIn(JavaBridge.PlayerClassName).Field(JavaBridge.ActivityField, activity));
        Assert.Null(SDKUtils.GetChid());
    }

    [Fact]
    public void ErrorRaisedByTheJavaSide_TravelsToTheCaller()
    {
        using var engine = EngineRig.Start();
        JavaBridge.Register(JavaBridge.PlayerClassName, new JavaStandIn(JavaBridge.PlayerClassName).Field(JavaBridge.ActivityField, new JavaStandIn("Activity")));
        Assert.Throws<JavaException>(() => SDKUtils.GetPfid());
    }

    // contents of the built-in "gameVersion" (null: no such asset) -> gameVersion
    [Theory]
    [InlineData("2.3.1\n", "2.3.1\n")]
    [InlineData("", "")]
    [InlineData(null, "1.0")]
    public void GameVersion_IsTheBuiltInTextUnchanged_Or10WithoutIt(string? contents, string expected)
    {
        using var engine = EngineRig.Start();
        if (contents is not null)
        {
            string folder = Path.Combine(engine.DataPath, BuiltIn.FolderName);
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "gameVersion.txt"), contents);
        }

        AOTConst.ResetDefaults();
        Assert.Equal(expected, AOTConst.gameVersion);
    }

    [Fact]
    public void MetadataAssemblyNames_AreTheThreeBaseLibraryAssembliesThenTheTaskLibrary_AsOneList()
    {
        using var engine = EngineRig.Start();
        Assert.Same(AOTConst.AOTMetaAssemblyNames, AOTConst.AOTMetaAssemblyNames);
        Assert.Equal(new[] { "mscorlib.dll", "System.dll", "System.Core.dll", "Pelnex.dll" }, AOTConst.AOTMetaAssemblyNames);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false, false)]
    [InlineData(NetworkReachability.ViaCarrierData, true, false)]
    [InlineData(NetworkReachability.ViaLocalArea, true, true)]
    public void Reachability_GivesNetAvailableAndIsWifi(NetworkReachability reachability, bool available, bool wifi)
    {
        using var engine = EngineRig.Start(o => o.Reachability = reachability);
        Assert.Equal(available, AOTConst.NetAvailable);
        Assert.Equal(wifi, AOTConst.IsWifi);
    }
}
