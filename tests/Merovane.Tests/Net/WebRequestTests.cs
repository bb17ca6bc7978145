using System.Text;
using DevServer;
using Merovane;
using TestSupport;

namespace Merovane.Tests;

public sealed class WebRequestTests : ServerRig
{
    private static void RunToCompletion(EngineRig engine, Task task) => engine.RunUntilWithin(() => task.IsCompleted);

    [Fact]
    public void PostForm_SendsTheFieldsEncodedInTheirOrder_WithTheFormContentTypeOnly()
    {
        File.WriteAllText(OperatorFile, "{\"url\":\"http://example.invalid\"}");
        var fields = new List<KeyValuePair<string, string>>
        {
            new("pfid", "a b"),
            new("chid", "x&y=z+1"),
            new("version", "1.0.0"),
            new("resversion", "1"),
            new("gameVersion", "版本/2"),
        };
        using var engine = EngineRig.Start();
        using WebRequest request = WebRequest.PostForm(Server.Url("check_version"), fields);

        Task sent = request.SendAsync();
        RunToCompletion(engine, sent);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("{\"url\":\"http://example.invalid\"}", request.Text);
        var form = Assert.Single(Server.ConfigForms);
        Assert.Equal(fields, form.Fields);
        Assert.Equal("application/x-www-form-urlencoded", form.ContentType);
        Assert.Equal("pfid=a+b&chid=x%26y%3Dz%2B1&version=1.0.0&resversion=1&gameVersion=%E7%89%88%E6%9C%AC%2F2", form.Body);
    }

    [Fact]
    public void Get_GivesTheBodyExactlyAsServed()
    {
        byte[] body = Encoding.UTF8.GetBytes("v7\n  ünïcode\r\n");
        WriteAsset("remote/version.txt", body);
        using var engine = EngineRig.Start();
        using WebRequest request = WebRequest.Get(Server.Url("remote/version.txt"));

        Task sent = request.SendAsync();
        RunToCompletion(engine, sent);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(body, request.Data);
        Assert.Equal("v7\n  ünïcode\r\n", request.Text);
        Assert.Equal("GET", request.Method);
    }

    /// <summary>
    /// The kind depends on how far the exchange got: no answer is a ConnectionError, a full answer
    /// with an error status a ProtocolError, and an answer whose body ends before its declared
    /// length a DataProcessingError. A null rule means that the file simply does not exist.
    /// </summary>
    public static TheoryData<string, FaultRule?, WebResult> Failures() => new()
    {
        { "missing file", null, WebResult.ProtocolError },
        { "status 404", FaultRule.Status("file.bin", 404), WebResult.ProtocolError },
        { "status 500", FaultRule.Status("file.bin", 500), WebResult.ProtocolError },
        { "connection aborted before any answer", FaultRule.Abort("file.bin"), WebResult.ConnectionError },
        { "body cut after 3 bytes", FaultRule.CutAfterBytes("file.bin", 3), WebResult.DataProcessingError },
        { "declared length longer than the body", FaultRule.LengthLargerThanBody("file.bin", 10), WebResult.DataProcessingError },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailedRequest_ReportsItsKindAndAnErrorText(string name, FaultRule? fault, WebResult expected)
    {
        Assert.NotNull(name);
        if (fault is null)
        {
            WriteAsset("other.bin", new byte[64]);
        }
        else
        {
            WriteAsset("file.bin", new byte[64]);
            Server.Faults.Add(fault);
        }

        using var engine = EngineRig.Start();
        using WebRequest request = WebRequest.Get(Server.Url("file.bin"));

        Task sent = request.SendAsync();
        RunToCompletion(engine, sent);

        Assert.True(sent.IsCompletedSuccessfully);
        Assert.Equal(expected, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
        if (expected == WebResult.ProtocolError)
        {
            Assert.Contains(request.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Error);
            // The error page still arrives: the caller may show or log it.
            Assert.NotEmpty(request.Text);
        }
    }

    [Fact]
    public void RefusedConnection_IsAConnectionError()
    {
        using var engine = EngineRig.Start();
        using WebRequest request = WebRequest.Get($"http://127.0.0.1:{DevServerHost.GetFreePort()}/x");

        Task sent = request.SendAsync();
        RunToCompletion(engine, sent);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.Empty(request.Data);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/file")]
    public void AddressThatIsNotHttp_FailsAsAConnectionError_OnTheMainThread(string url)
    {
        using var engine = EngineRig.Start();
        using WebRequest request = WebRequest.Get(url);

        Task sent = request.SendAsync();
        RunToCompletion(engine, sent);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Contains(url, request.Error);
    }

    [Fact]
    public void Completion_ChangesTheRequestOnlyOnTheMainThreadInsideAFrame()
    {
        WriteAsset("a.txt", "abc"u8.ToArray());
        using var engine = EngineRig.Start();
        using WebRequest request = WebRequest.Get(Server.Url("a.txt"));
        bool resumedOnMainThread = false;
        WebResult seenAtResumption = WebResult.InProgress;
        long frameAtSend = Time.FrameCount;
        long frameAtResumption = -1;

        async Task AwaitIt()
        {
            await request.SendAsync();
            resumedOnMainThread = MainThread.IsMainThread;
            seenAtResumption = request.Result;
            frameAtResumption = Time.FrameCount;
        }

        Task running = AwaitIt();
        // Until a frame drains the main-thread queue nothing can have changed, however fast the server was.
        Assert.False(request.IsDone);
        Assert.False(running.IsCompleted);
        RunToCompletion(engine, running);

        Assert.True(resumedOnMainThread);
        Assert.Equal(WebResult.Success, seenAtResumption);
        Assert.True(frameAtResumption > frameAtSend);
    }

    [Fact]
    public void Timeout_EndsARequestThatGetsNoAnswer()
    {
        Server.Faults.Add(FaultRule.NoHeaders("slow.txt"));
        using var engine = EngineRig.Start();
        using WebRequest request = WebRequest.Get(Server.Url("slow.txt"));
        request.Timeout = TimeSpan.FromMilliseconds(300);

        Task sent = request.SendAsync();
        RunToCompletion(engine, sent);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("Request timed out", request.Error);
    }

    [Fact]
    public void Dispose_AbortsARequestInFlight_AndItsTaskStillCompletes()
    {
        Server.Faults.Add(FaultRule.NoHeaders("held.txt"));
        using var engine = EngineRig.Start();
        WebRequest request = WebRequest.Get(Server.Url("held.txt"));
        Task sent = request.SendAsync();
        engine.RunUntilWithin(() => Server.Stats.InFlight == 1);

        request.Dispose();
        RunToCompletion(engine, sent);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Empty(request.Data);
    }

    [Fact]
    public void Request_IsSentOnlyOnce_AndNotAfterDisposal()
    {
        WriteAsset("a.txt", "abc"u8.ToArray());
        using var engine = EngineRig.Start();
        using WebRequest request = WebRequest.Get(Server.Url("a.txt"));
        Task sent = request.SendAsync();

        Assert.Throws<InvalidOperationException>(() => { _ = request.SendAsync(); });
        RunToCompletion(engine, sent);
        WebRequest disposed = WebRequest.Get(Server.Url("a.txt"));
        disposed.Dispose();
        Assert.Throws<ObjectDisposedException>(() => { _ = disposed.SendAsync(); });
    }
}
