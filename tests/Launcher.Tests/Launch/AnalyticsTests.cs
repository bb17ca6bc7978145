/*
 * Checks how GameLanch reports analytics events. PushBIData turns a dictionary into a text, logs
 * it with the event name, then passes both to the Java activity; OnInitSDK uses it to send
 * app_start with a first-run flag kept in Prefs. The tests compare rig.Lines, what was logged,
 * with rig.Events, what reached the Java side, because an event can be logged and still not
 * arrive.
 */
using Launcher.Launch;
using Merovane;

namespace Launcher.Tests.Launch;

public sealed class AnalyticsTests
{
    /// <summary>
    /// A single entry is written key|value with no semicolon, while two or more each end in one,
    /// the last included. Nothing is escaped, so bars and semicolons in the data cannot be told
    /// from separators.
    /// </summary>
    public static TheoryData<string, string[]?, string> ValuesTexts() => new()
    {
        // entries as key=value ("key=" for a null value); null for no dictionary
        { "no dictionary", null, "" },
        { "empty dictionary", [], "" },
        { "one entry", ["a=1"], "a|1" },
        { "two entries", ["a=1", "b=2"], "a|1;b|2;" },
        { "three entries in insertion order", ["z=9", "a=1", "m=5"], "z|9;a|1;m|5;" },
        { "one entry with a null value", ["k=<null>"], "k|" },
        { "null value among several", ["k=<null>", "b=2"], "k|;b|2;" },
        { "bars and semicolons pass through", ["a|b=c;d"], "a|b|c;d" },
        { "the finish event", ["update_size=12", "updatetime=30"], "update_size|12;updatetime|30;" },
    };

    /// <summary>
    /// Splits at the first equals sign: "a|b=c;d" gives key "a|b" and value "c;d". An entry without
    /// one would throw on the slice. The order cases rely on Dictionary enumerating in insertion
    /// order, which holds while nothing is removed.
    /// </summary>
    private static Dictionary<string, string>? Dictionary(string[]? entries)
    {
        if (entries is null)
        {
            return null;
        }

        var d = new Dictionary<string, string>();
        foreach (string entry in entries)
        {
            int eq = entry.IndexOf('=', StringComparison.Ordinal);
            string value = entry[(eq + 1)..];
            d[entry[..eq]] = value == "<null>" ? null! : value;
        }

        return d;
    }

    [Theory]
    [MemberData(nameof(ValuesTexts))]
    public void PushBIData_LogsAndSendsTheNameAndTheValuesText(string name, string[]? entries, string values)
    {
        // The name just labels the case in the test output; this line gives the parameter a use.
        Assert.NotNull(name);
        using var rig = LaunchRig.Start(window: false);

        GameLanch.PushBIData("e", Dictionary(entries));

        Assert.Equal(("e", values), Assert.Single(rig.Events));
        Assert.Equal("PushBIData tarvo key:e values:" + values, rig.Lines[^1]);
        // The line is logged at Error level even though the event was sent normally.
        Assert.Equal(LogType.Error, rig.LevelOf(rig.Lines[^1]));
    }

    [Fact]
    public void WithoutTheJavaSide_EachEventIsLoggedThenDropped_AndTheActivityIsSoughtAgain()
    {
        using var rig = LaunchRig.Start(activity: false, window: false);

        GameLanch.PushBIData("first", null);
        GameLanch.PushBIData("second", new Dictionary<string, string> { ["a"] = "1" });

        // "GetJo:null" appears after both events, which shows that a failed search is not
        // remembered and the next event tries again.
        Assert.Equal(
            new[] { "PushBIData tarvo key:first values:", "GetJo:null", "PushBIData tarvo key:second values:a|1", "GetJo:null" },
            rig.Lines);
        Assert.Equal(LogType.Info, rig.LevelOf("GetJo:null"));
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void Activity_IsObtainedOnce_AndKeptForTheProcess()
    {
        using var rig = LaunchRig.Start(window: false);
        GameLanch.PushBIData("first", null);

        // With the player class gone, a new search would fail, so the second event can arrive only
        // through the activity kept from the first.
        JavaBridge.Unregister(JavaBridge.PlayerClassName);
        GameLanch.PushBIData("second", null);

        Assert.Equal(new[] { "first", "second" }, rig.Events.Select(e => e.Name));
        Assert.DoesNotContain("GetJo:null", rig.Lines);
    }

    [Fact]
    public void ErrorOfTheJavaCall_TravelsToTheCaller()
    {
        using var rig = LaunchRig.Start(window: false);
        // Must come before the first push, because an activity once found is kept. This one is
        // found but lacks the analytics method, so the failure happens in the call itself.
        JavaBridge.Register(JavaBridge.PlayerClassName, new JavaStandIn(JavaBridge.PlayerClassName)
            .Field(JavaBridge.ActivityField, new JavaStandIn("tests.ActivityWithoutAnalytics")));

        Assert.Throws<JavaException>(() => GameLanch.PushBIData("e", null));
        // The line is written before the Java call, so it is there even though the call threw.
        Assert.Equal("PushBIData tarvo key:e values:", rig.Lines[^1]);
    }

    [Fact]
    public void OnInitSDK_OnAFreshInstall_SendsIsNew1_ThenIsNew0()
    {
        using var rig = LaunchRig.Start(window: false);
        GameLanch lanch = LaunchRig.DetachedGameLanch();

        lanch.OnInitSDK("ignored");

        // A missing "firstEnter" reads as 1, which is what gets sent; the stored value becomes 0,
        // so the second call below reports 0.
        Assert.Equal(new[] { "sdk初始化成功", "OnInitSDK:1", "PushBIData tarvo key:app_start values:is_new|1" }, rig.Lines);
        Assert.All(rig.Engine.Captured.Entries, e => Assert.Equal(LogType.Error, e.Type));
        Assert.Equal(0, Prefs.GetInt("firstEnter", 1));
        Assert.True(Prefs.HasKey("firstEnter"));

        lanch.OnInitSDK("");

        Assert.Equal(new[] { ("app_start", "is_new|1"), ("app_start", "is_new|0") }, rig.Events);
        // The second line from the end, because PushBIData adds its own line after this one.
        Assert.Equal("OnInitSDK:0", rig.Lines[^2]);
        Assert.Equal(0, Prefs.GetInt("firstEnter", 1));
    }

    [Fact]
    public void OnInitSDK_SendsAStoredValueOtherThanOne_AndLeavesIt()
    {
        using var rig = LaunchRig.Start(window: false);
        // Neither 1 nor 0: the value is sent as it stands, and the change to 0 applies to a stored
        // 1, not to other numbers.
        Prefs.SetInt("firstEnter", 5);

        LaunchRig.DetachedGameLanch().OnInitSDK("x");

        Assert.Equal(("app_start", "is_new|5"), Assert.Single(rig.Events));
        Assert.Equal(5, Prefs.GetInt("firstEnter", 1));
    }

    [Fact]
    public void OnInitSDK_ReachesTheComponentByMessageName()
    {
        using var rig = LaunchRig.Start(window: false);
        var boot = new Entity("boot");
        boot.AddComponent<ReceivesSdkMessage>();

        // The method is found by this string at run time, so renaming OnInitSDK would still
        // compile but break the route from Java.
        boot.SendMessage("OnInitSDK", "from java");

        Assert.Equal(("app_start", "is_new|1"), Assert.Single(rig.Events));
    }

    // GameLanch's own creation step starts the whole pipeline; a subclass that skips it lets the message route be tested alone.
    public sealed class ReceivesSdkMessage : GameLanch
    {
        public override void OnCreate()
        {
        }
    }
}
