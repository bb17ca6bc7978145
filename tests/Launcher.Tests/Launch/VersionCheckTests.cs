using DevServer;
using Launcher.Foundation;
using Launcher.HotUpdate;
using Launcher.Launch;
using Merovane;
using TestSupport;

namespace Launcher.Tests.Launch;

public sealed class VersionCheckTests : ServerRig
{
    /// <summary>
    /// Marks a row whose asset root must still be the built-in one; RoadOfTheCheck swaps it for
    /// Deployment.DefaultDevelopmentAssetRoot.
    /// </summary>
    private const string Unchanged = "<default>";

    /// <summary>
    /// Starts the rig with its post address on the test server. It must run before WriteGray, which
    /// needs the rig's data path, and before a test changes one of the static switches set here.
    /// </summary>
    private LaunchRig StartRig()
    {
        var rig = LaunchRig.Start();
        rig.PostWeb = Server.BaseUrl;
        // Sentinels, so that "unchanged" and "set" differ in every row.
        GameLanch.isIosCheck = true;
        GameLanch.isOpenUpdate = true;
        PloxetHotUpdate.PlayMode = AssetPlayMode.Host;
        return rig;
    }

    /// <summary>
    /// Calls SendPostRequest by name and hands back its running task without awaiting it. Failures
    /// therefore stay on the task, where a test can inspect them after RunToEnd.
    /// </summary>
    private static Task Check() => (Task)Private.Call(LaunchRig.DetachedGameLanch(), "SendPostRequest")!;

    /// <summary>
    /// Null means no file at all, which differs from an empty text, which creates an empty file.
    /// The folder is created first because writing a file does not create it.
    /// </summary>
    private static void WriteGray(LaunchRig rig, string? text)
    {
        if (text is not null)
        {
            Directory.CreateDirectory(rig.Engine.PersistentDataPath);
            File.WriteAllText(Path.Combine(rig.Engine.PersistentDataPath, "gray.txt"), text);
        }
    }

    /// <summary>
    /// Rows are static data and cannot know the server's address, so they hold {server} and it is
    /// filled in here at run time.
    /// </summary>
    private string Expand(string text) => text.Replace("{server}", Server.BaseUrl, StringComparison.Ordinal);

    [Fact]
    public void ReleaseBuild_PostsTheFormAndSetsTheAssetRoot_LoggingEveryStepInOrder()
    {
        WriteAnswer("{\"url\":\"{server}/remote\",\"update\":true,\"state\":1}");
        WriteAsset("remote/version.txt", "F");
        using LaunchRig rig = StartRig();
        // Drops what starting the rig logged, since the whole list of lines is compared below.
        rig.Engine.Captured.Clear();

        Task check = Check();
        rig.RunToEnd(check);

        Assert.True(check.IsCompletedSuccessfully);
        string body = "{\"url\":\"" + Server.BaseUrl + "/remote\",\"update\":true,\"state\":1}";
        // Compares the full sequence, so a line added, dropped or moved in the check fails here.
        // The asset root is the answer's url, a slash and the text of version.txt: /remote and F
        // give /remote/F.
        Assert.Equal(
            new[]
            {
                "SendPostRequest:pfid:pf-7",
                "SendPostRequest:chid:ch-3",
                "SendPostRequest:version:1.0.0",
                "SendPostRequest:resversion:1",
                "SendPostRequest:gameVersion:" + AOTConst.gameVersion,
                "get postWeb:" + Server.BaseUrl,
                "SendPostRequest success: " + body,
                "SendPostRequest url:" + Server.BaseUrl + "/remote ip:  port:0 update:True state:1",
                "url:" + Server.BaseUrl + "/remote/version.txt",
                "远端版本号:F",
                "PloxetHotUpdate.hostServerIP:" + Server.BaseUrl + "/remote/F",
            },
            rig.Lines);
        Assert.Equal(LogType.Error, rig.LevelOf("get postWeb:" + Server.BaseUrl));
        Assert.Equal(LogType.Info, rig.LevelOf("远端版本号:F"));
        Assert.True(GameLanch.isOpenUpdate);
        Assert.False(GameLanch.isIosCheck);
        Assert.Equal("F", PloxetHotUpdate.remoteVersion);

        var form = Assert.Single(Server.ConfigForms);
        // The order of the fields in the posted body counts too, not just their presence.
        Assert.Equal(new[] { "pfid", "chid", "version", "resversion", "gameVersion" }, form.Names);
        Assert.Equal(new[] { "pf-7", "ch-3", "1.0.0", "1", AOTConst.gameVersion }, form.Fields.Select(f => f.Value));
        Assert.Equal("application/x-www-form-urlencoded", form.ContentType);
    }

    /// <summary>
    /// A row stands for one way through the check. With update false, the version file and the gray
    /// version are both ignored, the root is emptied and play goes offline. When the version file
    /// cannot be fetched, the dialog appears but the check carries on, so a gray version of 3 still
    /// yields /remote/3, while 0 leaves the built-in root.
    /// </summary>
    public static TheoryData<string, string, string?, string?, string?, bool, bool, string, AssetPlayMode, string> Road() => new()
    {
        // name, answer ("fault" = status 500), version.txt (null = missing), gray file, dialog, isIosCheck, isOpenUpdate, hostServerIP, PlayMode, last line
        { "form request fails", "fault", "F", null, "post请求失败", true, true, Unchanged, AssetPlayMode.Host, "SendPostRequest error: HTTP error 500 Internal Server Error" },
        { "answer without url", "{\"update\":true,\"state\":0}", "F", null, "SendPostRequest post url Error", true, true, Unchanged, AssetPlayMode.Host, "SendPostRequest url: ip:  port:0 update:True state:0" },
        { "update false", "{\"url\":\"{server}/remote\",\"update\":false,\"state\":1}", "F", "3", null, false, false, "", AssetPlayMode.Offline, "PloxetHotUpdate.hostServerIP:" },
        { "folder fetched, gray 0", "{\"url\":\"{server}/remote\",\"state\":1}", "F", null, null, false, true, "{server}/remote/F", AssetPlayMode.Host, "PloxetHotUpdate.hostServerIP:{server}/remote/F" },
        { "folder fetched, gray 3", "{\"url\":\"{server}/remote\",\"state\":1}", "F", "3", null, false, true, "{server}/remote/3", AssetPlayMode.Host, "PloxetHotUpdate.hostServerIP:{server}/remote/3" },
        { "folder fails, gray 0", "{\"url\":\"{server}/remote\",\"state\":1}", null, "0", "版本号请求失败", false, true, Unchanged, AssetPlayMode.Host, "PloxetHotUpdate.hostServerIP:" + Deployment.DefaultDevelopmentAssetRoot },
        { "folder fails, gray 3", "{\"url\":\"{server}/remote\",\"state\":1}", null, "3", "版本号请求失败", false, true, "{server}/remote/3", AssetPlayMode.Host, "PloxetHotUpdate.hostServerIP:{server}/remote/3" },
    };

    [Theory]
    [MemberData(nameof(Road))]
    public void RoadOfTheCheck(string name, string answer, string? versionTxt, string? gray, string? dialog, bool iosCheck, bool openUpdate, string hostServerIP, AssetPlayMode playMode, string lastLine)
    {
        // The name only labels the row in the test results; this is its one use.
        Assert.NotNull(name);
        if (answer == "fault")
        {
            WriteAnswer("{\"url\":\"{server}/remote\"}");
            // The stored answer is readable, so the 500 status alone sends the check down its
            // failure path.
            Server.Faults.Add(FaultRule.Status("check_version", 500));
        }
        else
        {
            WriteAnswer(answer);
        }

        if (versionTxt is not null)
        {
            WriteAsset("remote/version.txt", versionTxt);
        }

        using LaunchRig rig = StartRig();
        WriteGray(rig, gray);

        Task check = Check();
        rig.RunToEnd(check);

        Assert.True(check.IsCompletedSuccessfully);
        Assert.Equal(dialog, LaunchRig.DialogText);
        Assert.Equal((iosCheck, openUpdate), (GameLanch.isIosCheck, GameLanch.isOpenUpdate));
        Assert.Equal(hostServerIP == Unchanged ? Deployment.DefaultDevelopmentAssetRoot : Expand(hostServerIP), PloxetHotUpdate.hostServerIP);
        Assert.Equal(playMode, PloxetHotUpdate.PlayMode);
        // The last line tells how far the check got before it ended.
        Assert.Equal(Expand(lastLine), rig.Lines[^1]);
        if (answer == "fault")
        {
            Assert.Equal(LogType.Error, rig.Engine.Captured.Entries[^1].Type);
        }

        // The row with updates off does have a version file on the server, so a count of zero
        // means the check never asked for it.
        if (!openUpdate)
        {
            Assert.Equal(0, Server.Stats.RequestsFor("remote/version.txt"));
        }
    }

    /// <summary>
    /// Covers wrong types for a known field, a page that is not JSON, an empty body and a JSON
    /// null. The request itself succeeds each time, so the check faults while reading the answer,
    /// after logging success and before setting a switch, with no dialog.
    /// </summary>
    [Theory]
    [InlineData("{\"url\":\"x\",\"update\":\"false\"}")]
    [InlineData("{\"url\":\"x\",\"port\":\"8080\"}")]
    [InlineData("<html><body>maintenance</body></html>")]
    [InlineData("")]
    [InlineData("null")]
    public void UnreadableAnswer_FaultsTheCheck_WithNothingSet(string answer)
    {
        WriteAnswer(answer);
        using LaunchRig rig = StartRig();

        Task check = Check();
        rig.RunToEnd(check);

        // The task wraps its failure in an AggregateException, so the real one is the inner
        // exception.
        Assert.IsType<JsonMapperException>(check.Exception!.InnerException);
        Assert.Null(LaunchRig.DialogText);
        Assert.True(GameLanch.isIosCheck && GameLanch.isOpenUpdate);
        Assert.Equal(Deployment.DefaultDevelopmentAssetRoot, PloxetHotUpdate.hostServerIP);
        Assert.StartsWith("SendPostRequest success: ", rig.Lines[^1]);
    }

    /// <summary>
    /// A missing, empty or null url all count as none, and a url nested in another object is not
    /// picked up. Unlike an unreadable answer, this completes normally and shows a dialog.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"url\":\"\"}")]
    [InlineData("{\"url\":null,\"update\":false}")]
    [InlineData("{\"ip\":\"10.0.0.1\",\"port\":80,\"extra\":{\"url\":\"nested\"}}")]
    public void AnswerWithoutUrl_ShowsTheUrlDialog_AndSetsNothing(string answer)
    {
        WriteAnswer(answer);
        WriteAsset("remote/version.txt", "F");
        using LaunchRig rig = StartRig();

        Task check = Check();
        rig.RunToEnd(check);

        Assert.True(check.IsCompletedSuccessfully);
        Assert.Equal("SendPostRequest post url Error", LaunchRig.DialogText);
        Assert.True(GameLanch.isIosCheck && GameLanch.isOpenUpdate);
        // The row with update false would have switched to offline play had the check gone on, so
        // Host shows that it stopped at the url.
        Assert.Equal(AssetPlayMode.Host, PloxetHotUpdate.PlayMode);
        Assert.Equal(Deployment.DefaultDevelopmentAssetRoot, PloxetHotUpdate.hostServerIP);
        Assert.StartsWith("SendPostRequest url:", rig.Lines[^1]);
        Assert.Equal(0, Server.Stats.RequestsFor("remote/version.txt"));
    }

    /// <summary>
    /// The stored text is read as an integer and written back as one, so 007 becomes 7 and spaces,
    /// line feeds and a plus sign vanish. Negative numbers count as gray versions; 0 and an empty
    /// file do not, and a null folder here means that the server's F stays.
    /// </summary>
    [Theory]
    [InlineData("007", "7")]
    [InlineData(" 5 \n", "5")]
    [InlineData("+12", "12")]
    [InlineData("-4", "-4")]
    [InlineData("0", null)]
    [InlineData("", null)]
    public void StoredGrayVersion_ReplacesTheVersionFolder(string stored, string? folder)
    {
        WriteAnswer("{\"url\":\"{server}/remote\"}");
        WriteAsset("remote/version.txt", "F");
        using LaunchRig rig = StartRig();
        WriteGray(rig, stored);

        Task check = Check();
        rig.RunToEnd(check);

        Assert.True(check.IsCompletedSuccessfully);
        Assert.Equal(Server.BaseUrl + "/remote/" + (folder ?? "F"), PloxetHotUpdate.hostServerIP);
        // With a null folder this looks for the bare prefix as a whole line, which must be absent.
        Assert.Equal(folder is not null, rig.Lines.Contains("灰度版本号:" + folder));
    }

    [Theory]
    [InlineData("   ")]
    [InlineData("abc")]
    [InlineData("3a")]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("5\0")]
    [InlineData(" 5\0\0 ")]
    [InlineData("+-5")]
    [InlineData("5\u00A0")]
    public void GrayVersionThatIsNotAnInteger_FaultsTheCheck_AfterTheSwitchesAndTheFolder(string stored)
    {
        WriteAnswer("{\"url\":\"{server}/remote\",\"state\":1}");
        WriteAsset("remote/version.txt", "F");
        using LaunchRig rig = StartRig();
        WriteGray(rig, stored);

        Task check = Check();
        rig.RunToEnd(check);

        Assert.True(check.IsFaulted);
        Assert.False(GameLanch.isIosCheck);
        Assert.True(GameLanch.isOpenUpdate);
        // The root is set from the version file before the gray version is read, so it keeps
        // /remote/F after the fault; the closing log line is never reached.
        Assert.Equal(Server.BaseUrl + "/remote/F", PloxetHotUpdate.hostServerIP);
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("PloxetHotUpdate.hostServerIP:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The version text is not trimmed, so a line feed at the end of version.txt ends up in the
    /// asset root. Whoever publishes that file must leave it out.
    /// </summary>
    [Fact]
    public void VersionFolderText_IsUsedAsReceived_LineFeedIncluded()
    {
        WriteAnswer("{\"url\":\"{server}/remote\"}");
        WriteAsset("remote/version.txt", "F\n");
        using LaunchRig rig = StartRig();

        Task check = Check();
        rig.RunToEnd(check);

        Assert.Equal(Server.BaseUrl + "/remote/F\n", PloxetHotUpdate.hostServerIP);
        Assert.Equal("F\n", PloxetHotUpdate.remoteVersion);
    }

    /// <summary>
    /// Only a state of exactly 0 turns review mode on; a null here leaves state out of the answer,
    /// and that does not count as 0.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(-1, false)]
    [InlineData(null, false)]
    public void StateZeroAlone_PutsTheLauncherIntoReviewMode(int? state, bool review)
    {
        WriteAnswer("{\"url\":\"{server}/remote\",\"update\":false" + (state is null ? "" : ",\"state\":" + state) + "}");
        using LaunchRig rig = StartRig();
        // Starts from the opposite of the expected value, so the assertion passes only if the
        // check wrote the switch.
        GameLanch.isIosCheck = !review;

        Task check = Check();
        rig.RunToEnd(check);

        Assert.Equal(review, GameLanch.isIosCheck);
    }

    [Fact]
    public void TestBuild_PostsToTheAddressWithTwoSlashesBeforeCheckVersion()
    {
        WriteAnswer("{\"url\":\"{server}/remote\",\"update\":false}");
        using LaunchRig rig = StartRig();
        AOTConst.testApk = true;
        // The address ends in a slash and the check adds /check_version, which gives the double
        // slash looked for in the server's log.
        Deployment.TestServerAddress = Server.BaseUrl + "/";

        Task check = Check();
        rig.RunToEnd(check);

        Assert.True(check.IsCompletedSuccessfully);
        Assert.Contains(ServerLog, l => l.StartsWith("POST //check_version 200", StringComparison.Ordinal));
        // A test build sends this fixed pfid in place of the rig's own pf-7.
        Assert.Equal("71kbr", Assert.Single(Server.ConfigForms)["pfid"]);
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("get postWeb:", StringComparison.Ordinal));
        Assert.Equal("", PloxetHotUpdate.hostServerIP);
    }

    /// <summary>
    /// Covers a refusal, a lost connection and an answer that breaks off after 4 bytes; the last
    /// shows that a partly received body counts as a failed request and is not parsed.
    /// </summary>
    public static TheoryData<string, FaultRule> FormFaults() => new()
    {
        { "status 404", FaultRule.Status("check_version", 404) },
        { "connection aborted", FaultRule.Abort("check_version") },
        { "body cut short", FaultRule.CutAfterBytes("check_version", 4) },
    };

    [Theory]
    [MemberData(nameof(FormFaults))]
    public void FailedFormRequest_ShowsThePostDialog_AndKeepsTheBuiltInAssetRoot(string name, FaultRule fault)
    {
        Assert.NotNull(name);
        // Had this answer been used, update false would have emptied the root and set offline
        // play, so the unchanged values below prove that it was ignored.
        WriteAnswer("{\"url\":\"{server}/remote\",\"update\":false}");
        Server.Faults.Add(fault);
        using LaunchRig rig = StartRig();

        Task check = Check();
        rig.RunToEnd(check);

        Assert.True(check.IsCompletedSuccessfully);
        Assert.Equal("post请求失败", LaunchRig.DialogText);
        Assert.StartsWith("SendPostRequest error: ", rig.Lines[^1]);
        // Some reason must follow the prefix, whatever its wording, which depends on the fault.
        Assert.True(rig.Lines[^1].Length > "SendPostRequest error: ".Length);
        Assert.Equal(Deployment.DefaultDevelopmentAssetRoot, PloxetHotUpdate.hostServerIP);
        Assert.Equal(AssetPlayMode.Host, PloxetHotUpdate.PlayMode);
    }

    [Fact]
    public void DialogButtons_BothQuit_WhenTheCheckFailed()
    {
        Server.Faults.Add(FaultRule.Status("check_version", 503));
        using LaunchRig rig = StartRig();
        rig.RunToEnd(Check());

        // The failure dialog carries no action, so confirm quits instead of letting the launch go
        // on.
        LaunchRig.PressConfirm();

        Assert.True(App.IsQuitting);
    }

    /// <summary>
    /// The form needs values read through the activity, so without one the check faults before it
    /// posts. The failure lands on the task and is not thrown by Check itself.
    /// </summary>
    [Fact]
    public void NoActivity_FaultsTheCheckBeforeAnythingIsPosted()
    {
        WriteAnswer("{\"url\":\"{server}/remote\"}");
        using var rig = LaunchRig.Start(activity: false);

        Task check = Check();
        rig.RunToEnd(check);

        Assert.True(check.IsFaulted);
        Assert.Contains("GetJo:null", rig.Lines);
        Assert.Empty(Server.ConfigForms);
    }

    /// <summary>
    /// Only a missing or empty file gives "0"; other text comes back as stored, spaces and line
    /// feed included. Reading it as a number is left to the version check, which is where "abc"
    /// fails.
    /// </summary>
    [Theory]
    [InlineData(null, "0")]
    [InlineData("", "0")]
    [InlineData(" 5 \n", " 5 \n")]
    [InlineData("abc", "abc")]
    public void GetGrayVersion_GivesTheStoredTextUnchanged_OrZero(string? stored, string expected)
    {
        using var rig = LaunchRig.Start(window: false);
        WriteGray(rig, stored);

        Assert.Equal(expected, GameLanch.GetGrayVersion());
    }

    [Fact]
    public void WriteGrayVersionTxt_ReplacesTheWholeFile_WhichGetGrayVersionReadsBack()
    {
        using var rig = LaunchRig.Start(window: false);
        // Longer than the new text on purpose: writing over it without cutting the file would
        // leave 423456789.
        WriteGray(rig, "123456789");

        GameLanch.WriteGrayVersionTxt("42");

        Assert.Equal("42", GameLanch.GetGrayVersion());
        // Comparing bytes also rules out a byte order mark, which reading the file as text would
        // hide.
        Assert.Equal("42"u8.ToArray(), File.ReadAllBytes(Path.Combine(rig.Engine.PersistentDataPath, "gray.txt")));
    }
}
