using Merovane;
using TestSupport;

namespace Merovane.Tests;

public sealed class MessageTests
{
    private sealed class Receiver : ScriptComponent
    {
        public readonly List<string> Got = new();

        /// <summary>
        /// This overload and the one below share a name and are both private, so the recorded text
        /// tells which one the message picked.
        /// </summary>
        private void OnInitSDK(string text) => Got.Add("text:" + text);

        private void OnInitSDK() => Got.Add("none");

        public void Ping() => Got.Add("ping");
    }

    private sealed class Bystander : ScriptComponent
    {
        public void Ping() => throw new InvalidOperationException("bystander failed");
    }

    [Fact]
    public void AMessage_CallsTheNamedMethodEvenWhenPrivate_PreferringTheOverloadThatTakesTheArgument()
    {
        using var engine = EngineRig.Start();
        var receiver = new Entity("GameLanch").AddComponent<Receiver>();

        Assert.Equal(1, Entity.Find("GameLanch")!.SendMessage("OnInitSDK", "ok"));
        Assert.Equal(1, Entity.Find("GameLanch")!.SendMessage("OnInitSDK"));

        Assert.Equal(new[] { "text:ok", "none" }, receiver.Got);
    }

    [Fact]
    public void AMessage_ReachesEveryComponentOfTheEntity_AndAFailingReceiverDoesNotStopTheOthers()
    {
        using var engine = EngineRig.Start();
        var entity = new Entity("e");
        entity.AddComponent<Bystander>();
        var receiver = entity.AddComponent<Receiver>();

        Assert.Equal(2, entity.SendMessage("Ping"));
        Assert.Equal(new[] { "ping" }, receiver.Got);
        Assert.Contains(engine.MessagesAt(LogType.Exception), m => m.Contains("bystander failed"));
    }

    [Fact]
    public void AMessageWithoutReceiver_IsReportedAsAnError()
    {
        using var engine = EngineRig.Start();
        var entity = new Entity("e");
        entity.AddComponent<Receiver>();

        Assert.Equal(0, entity.SendMessage("NoSuchMethod"));
        Assert.Contains(engine.MessagesAt(LogType.Error), m => m.Contains("NoSuchMethod"));
    }

    [Fact]
    public void ADestroyedComponent_GetsNoMessage_AndFindSkipsDestroyedOrInactiveEntities()
    {
        using var engine = EngineRig.Start();
        var entity = new Entity("target");
        var receiver = entity.AddComponent<Receiver>();
        var hidden = new Entity("hidden");
        hidden.SetActive(false);

        EngineObject.Destroy(receiver);
        Engine.RunFrame();

        Assert.Equal(0, entity.SendMessage("Ping"));
        Assert.Empty(receiver.Got);
        Assert.Null(Entity.Find("hidden"));
        EngineObject.Destroy(entity);
        Engine.RunFrame();
        Assert.Null(Entity.Find("target"));
    }
}
