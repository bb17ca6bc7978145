using Merovane;
using TestSupport;

namespace Merovane.Tests;

public sealed class JavaBridgeTests
{
    private static JavaStandIn RegisterPlayerWith(JavaStandIn activity)
    {
        var player = new JavaStandIn(JavaBridge.PlayerClassName).Field(JavaBridge.ActivityField, activity);
        JavaBridge.Register(JavaBridge.PlayerClassName, player);
        return player;
    }

    [Fact]
    public void ClassLookup_WithoutAStandIn_FailsAsAMissingClass()
    {
        using var engine = EngineRig.Start();
        // The lookup happens in the constructor, so a missing class shows up here and not at the
        // first call on it.
        var ex = Assert.Throws<JavaException>(() => new JavaClass(JavaBridge.PlayerClassName));
        Assert.Contains("ClassNotFoundException", ex.Message);
    }

    [Fact]
    public void StaticObjectField_GivesAnObjectWhoseCallsReachTheStandIn_WithTheirTextArguments()
    {
        using var engine = EngineRig.Start();
        var received = new List<object?[]>();
        var activity = new JavaStandIn("Activity")
            .Method("GetMyConfig", args =>
            {
                received.Add(args);
                // Joins the arguments in the order received, so the expected "channel.xml/postWeb"
                // proves that order as well as the way back of the result.
                return $"{args[0]}/{args[1]}";
            })
            .Method("PushBIData", args => received.Add(args));
        RegisterPlayerWith(activity);

        JavaObject? jo = new JavaClass(JavaBridge.PlayerClassName).GetStatic<JavaObject>(JavaBridge.ActivityField);
        Assert.NotNull(jo);
        Assert.Equal("channel.xml/postWeb", jo!.Call<string>("GetMyConfig", "channel.xml", "postWeb"));
        jo.Call("PushBIData", "app_start", "is_new|1");

        // Both delegates add to one list, so the index follows the order of the calls: GetMyConfig
        // first, then PushBIData.
        Assert.Equal(new object?[] { "channel.xml", "postWeb" }, received[0]);
        Assert.Equal(new object?[] { "app_start", "is_new|1" }, received[1]);
    }

    [Fact]
    public void NullResult_IsReturnedAsNull()
    {
        using var engine = EngineRig.Start();
        RegisterPlayerWith(new JavaStandIn("Activity").Method("GetPfid", _ => null));
        JavaObject jo = new JavaClass(JavaBridge.PlayerClassName).GetStatic<JavaObject>(JavaBridge.ActivityField)!;
        // Null is accepted as a result for a string call, unlike a value of another type, which
        // raises a JavaException.
        Assert.Null(jo.Call<string>("GetPfid"));
    }

    [Fact]
    public void MissingMethodOrField_FailsOnTheJavaSide()
    {
        using var engine = EngineRig.Start();
        RegisterPlayerWith(new JavaStandIn("Activity"));
        var cls = new JavaClass(JavaBridge.PlayerClassName);
        JavaObject jo = cls.GetStatic<JavaObject>(JavaBridge.ActivityField)!;

        // Both failures arrive as JavaException, and only the Java error name within the message
        // tells a missing method from a missing field.
        Assert.Contains("NoSuchMethodError", Assert.Throws<JavaException>(() => jo.Call<string>("GetChid")).Message);
        Assert.Contains("NoSuchFieldError", Assert.Throws<JavaException>(() => cls.GetStatic<JavaObject>("other")).Message);
    }

    [Fact]
    public void ErrorInsideAJavaMethod_TravelsUnchangedToTheCaller()
    {
        using var engine = EngineRig.Start();
        var failure = new InvalidOperationException("inside java");
        RegisterPlayerWith(new JavaStandIn("Activity").Method("GetPfid", _ => throw failure));
        JavaObject jo = new JavaClass(JavaBridge.PlayerClassName).GetStatic<JavaObject>(JavaBridge.ActivityField)!;

        // Assert.Throws demands the exact type and Assert.Same the very instance, so wrapping the
        // error in a JavaException or rethrowing a copy would fail.
        Assert.Same(failure, Assert.Throws<InvalidOperationException>(() => jo.Call<string>("GetPfid")));
    }

    [Fact]
    public void ResultOfTheWrongKind_FailsOnTheJavaSide()
    {
        using var engine = EngineRig.Start();
        // Returns a number where the caller asks for text; 42 must be refused and not turned into
        // "42".
        RegisterPlayerWith(new JavaStandIn("Activity").Method("GetPfid", _ => 42));
        JavaObject jo = new JavaClass(JavaBridge.PlayerClassName).GetStatic<JavaObject>(JavaBridge.ActivityField)!;

        Assert.Throws<JavaException>(() => jo.Call<string>("GetPfid"));
    }

    [Fact]
    public void StandIns_AreGone_AfterTheEngineStops()
    {
        // The inner scope has to close before the next engine starts, because disposing the rig is
        // what clears the registration.
        using (EngineRig.Start())
        {
            RegisterPlayerWith(new JavaStandIn("Activity"));
            Assert.True(JavaBridge.IsRegistered(JavaBridge.PlayerClassName));
        }

        using var engine = EngineRig.Start();
        Assert.Throws<JavaException>(() => new JavaClass(JavaBridge.PlayerClassName));
    }
}
