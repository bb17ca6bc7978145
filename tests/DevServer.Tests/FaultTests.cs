using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace DevServer.Tests;

public sealed class FaultTests : HttpRig
{
    /// <summary>
    /// Expected cuts, offsets and declared lengths below are worked out from this size.
    /// </summary>
    private const int FileLength = 1000;

    /// <summary>
    /// The value is a byte count for CutAfterBytes and a percentage for CutAtPercent, so 50 gives
    /// 500 of 1000 bytes. A count of 0 sends headers and no body.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.CutAfterBytes, 100, 100)]
    [InlineData(FaultKind.CutAfterBytes, 0, 0)]
    [InlineData(FaultKind.CutAtPercent, 50, 500)]
    public async Task Cut_SendsTheRealLengthThenFewerBytes_ThenFails(FaultKind kind, int value, int expectedBytes)
    {
        byte[] content = WriteAsset("v2/a.bundle", FileLength);
        Server.Faults.Add(new FaultRule { Path = "v2/a.bundle", Kind = kind, Value = value });

        // Returning at the headers is what makes the declared length and partial bytes observable;
        // a buffered request would throw and give no response to inspect.
        using var response = await GetAsync("v2/a.bundle", completion: HttpCompletionOption.ResponseHeadersRead);
        var (bytes, error) = await ReadBodyAsync(response, Within(10));

        Assert.Equal(FileLength, response.Content.Headers.ContentLength);
        Assert.Equal(content[..expectedBytes], bytes);
        // A cancellation is not accepted here: the failure must come from the broken transfer, not
        // from the 10-second limit.
        Assert.True(error is IOException or HttpRequestException, $"expected a transfer failure, got {error?.GetType().Name ?? "none"}");
    }

    [Fact]
    public async Task LengthLargerThanBody_DeclaresMore_SendsWholeBody_ThenFails()
    {
        byte[] content = WriteAsset("a.bin", FileLength);
        // Declares 1010 bytes and sends 1000, so the whole file arrives and the client still
        // misses 10.
        Server.Faults.Add(FaultRule.LengthLargerThanBody("a.bin", 10));

        using var response = await GetAsync("a.bin", completion: HttpCompletionOption.ResponseHeadersRead);
        var (bytes, error) = await ReadBodyAsync(response, Within(10));

        Assert.Equal(FileLength + 10, response.Content.Headers.ContentLength);
        Assert.Equal(content, bytes);
        Assert.True(error is IOException or HttpRequestException, $"expected a transfer failure, got {error?.GetType().Name ?? "none"}");
        // The same fault through a buffering call: it surfaces as an exception, and the complete
        // file content is not handed over.
        await Assert.ThrowsAsync<HttpRequestException>(() => Client.GetByteArrayAsync(Server.Url("a.bin"), Within(10)));
    }

    [Fact]
    public async Task StatusForFirstRequests_ThenTheRealAnswer()
    {
        WriteAsset("v2/a.bin", FileLength);
        // Requests 1 and 2 get the 500; the rule then no longer applies, without being removed.
        Server.Faults.Add(FaultRule.Status("v2/a.bin", 500).ForFirst(2));

        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 4; i++)
        {
            using var response = await GetAsync("v2/a.bin");
            statuses.Add(response.StatusCode);
        }

        Assert.Equal([HttpStatusCode.InternalServerError, HttpStatusCode.InternalServerError, HttpStatusCode.OK, HttpStatusCode.OK], statuses);
    }

    [Fact]
    public async Task StatusOnEverySecondRequest()
    {
        WriteAsset("a.bin", FileLength);
        // Counting starts at 1, so requests 2 and 4 are hit and 1, 3 and 5 pass.
        Server.Faults.Add(FaultRule.Status("a.bin", 503).ForEveryNth(2));

        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 5; i++)
        {
            using var response = await GetAsync("a.bin");
            statuses.Add(response.StatusCode);
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], statuses);
    }

    [Fact]
    public async Task GlobRule_CountsEachMatchingPathOnItsOwn()
    {
        WriteAsset("v2/a.bundle", 10);
        WriteAsset("v2/b.bundle", 10);
        // Each path has its own count, so both first requests fail. One count shared by the glob
        // would give a single 500 and then three 200s.
        Server.Faults.Add(FaultRule.Status("v2/*.bundle", 500).ForFirst(1));

        var statuses = new List<HttpStatusCode>();
        foreach (string path in new[] { "v2/a.bundle", "v2/b.bundle", "v2/a.bundle", "v2/b.bundle" })
        {
            using var response = await GetAsync(path);
            statuses.Add(response.StatusCode);
        }

        Assert.Equal([HttpStatusCode.InternalServerError, HttpStatusCode.InternalServerError, HttpStatusCode.OK, HttpStatusCode.OK], statuses);
    }

    /// <summary>
    /// A single * stops at a slash and the pattern must cover the whole path, so sub/a.bundle and
    /// a.bundle.meta do not match; ** also crosses slashes. Leading slashes make no difference, in
    /// the rule or in the request.
    /// </summary>
    [Theory]
    [InlineData("v2/*.bundle", "v2/a.bundle", true)]
    [InlineData("v2/*.bundle", "v2/sub/a.bundle", false)]
    [InlineData("v2/*.bundle", "v2/a.bundle.meta", false)]
    [InlineData("v2/**", "v2/sub/a.bundle", true)]
    [InlineData("/v2/a.bundle", "v2/a.bundle", true)]
    [InlineData("v2/a.bundle", "v2/b.bundle", false)]
    [InlineData("check_version", "/check_version", true)]
    [InlineData("check_version", "//check_version", true)]
    public async Task RulePath_MatchesExactPathsAndGlobs(string rulePath, string requestPath, bool faulted)
    {
        WriteAsset(requestPath.TrimStart('/'), 10);
        Server.Faults.Add(FaultRule.Status(rulePath, 500));

        // A slash is always added, so the last two rows really request //check_version and
        // ///check_version.
        using var response = await Client.GetAsync(Server.BaseUrl + "/" + requestPath, Within(10));

        // Only 500 counts as faulted; what an unmatched path answers is not examined.
        Assert.Equal(faulted, response.StatusCode == HttpStatusCode.InternalServerError);
    }

    [Fact]
    public async Task StatusOnTheConfigEndpoint_ThenTheOperatorFile()
    {
        await File.WriteAllTextAsync(OperatorFile, """{"url":"{server}"}""");
        Server.Faults.Add(FaultRule.Status("check_version", 502).ForFirst(1));
        var form = new Dictionary<string, string> { ["pfid"] = "1" };

        using var first = await Client.PostAsync(Server.BaseUrl + "//check_version", new FormUrlEncodedContent(form), Within(10));
        using var second = await Client.PostAsync(Server.BaseUrl + "//check_version", new FormUrlEncodedContent(form), Within(10));

        Assert.Equal(HttpStatusCode.BadGateway, first.StatusCode);
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        Assert.Equal(2, Server.ConfigForms.Count);
    }

    [Fact]
    public async Task FlipByte_KeepsLengthAndStatus_ChangesExactlyThatByte()
    {
        byte[] content = WriteAsset("a.bin", FileLength);
        Server.Faults.Add(FaultRule.FlipByte("a.bin", 123));

        using var response = await GetAsync("a.bin");
        byte[] body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(FileLength, body.Length);
        // Collects each differing index, so both an unchanged body and a second changed byte would
        // fail.
        int[] differing = Enumerable.Range(0, FileLength).Where(i => body[i] != content[i]).ToArray();
        Assert.Equal([123], differing);
    }

    [Fact]
    public async Task FlipByte_CountsFileOffsets_InsideARange()
    {
        byte[] content = WriteAsset("a.bin", FileLength);
        // The offset counts from the start of the file: byte 150 in a range starting at 100 is
        // index 50 of the body.
        Server.Faults.Add(FaultRule.FlipByte("a.bin", 150));

        using var response = await GetAsync("a.bin", "bytes=100-199");
        byte[] body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        int[] differing = Enumerable.Range(0, 100).Where(i => body[i] != content[100 + i]).ToArray();
        Assert.Equal([50], differing);
    }

    [Fact]
    public async Task IgnoreRange_AnswersTheWholeFileWith200()
    {
        byte[] content = WriteAsset("a.bin", FileLength);
        Server.Faults.Add(FaultRule.IgnoreRange("a.bin"));

        // Without the fault this range would get 206 and the last 500 bytes.
        using var response = await GetAsync("a.bin", "bytes=500-");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Null(response.Content.Headers.ContentRange);
        Assert.Equal(content, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task ServeOtherFile_AnswersWithTheOtherFilesBytes()
    {
        // Both files have the same length, so only the bytes can show which one was sent.
        WriteAsset("v2/a.bundle", FileLength, seed: 1);
        byte[] other = WriteAsset("v2/b.bundle", FileLength, seed: 2);
        Server.Faults.Add(FaultRule.ServeOtherFile("v2/a.bundle", "v2/b.bundle"));

        using var response = await GetAsync("v2/a.bundle");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(other, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task ServeOtherFile_OnTheConfigEndpoint_AnswersWithThatFile()
    {
        await File.WriteAllTextAsync(OperatorFile, """{"url":"{server}"}""");
        byte[] page = WriteAsset("pages/maintenance.html", "<html>down</html>"u8.ToArray());
        Server.Faults.Add(FaultRule.ServeOtherFile("check_version", "pages/maintenance.html"));

        using var response = await Client.PostAsync(Server.BaseUrl + "//check_version", new FormUrlEncodedContent([new("pfid", "1")]), Within(10));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(page, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Delay_HoldsTheHeadersBack()
    {
        byte[] content = WriteAsset("a.bin", FileLength);
        // The client gives up after 0.3 seconds of a 3-second delay. That abandoned request still
        // uses up the rule's single turn, so the second one is answered normally.
        Server.Faults.Add(FaultRule.Delay("a.bin", 3000).ForFirst(1));

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => GetAsync("a.bin", timeoutSeconds: 0.3));
        using var second = await GetAsync("a.bin");

        Assert.Equal(content, await second.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Delay_AddsToAnotherFault()
    {
        WriteAsset("a.bin", FileLength);
        // Both rules match the same request: the delay is applied first and does not keep the
        // status rule from taking effect.
        Server.Faults.Add(FaultRule.Delay("a.bin", 300));
        Server.Faults.Add(FaultRule.Status("a.bin", 500));

        var clock = Stopwatch.StartNew();
        using var response = await GetAsync("a.bin");

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        // The limit is 10 ms below the delay, leaving room for timer inaccuracy.
        Assert.True(clock.ElapsedMilliseconds >= 290, $"answered after {clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task Trickle_SendsSlowly()
    {
        WriteAsset("a.bin", FileLength);
        Server.Faults.Add(FaultRule.Trickle("a.bin", 100));

        using var response = await GetAsync("a.bin", completion: HttpCompletionOption.ResponseHeadersRead);
        // Reading is stopped after one second, with the file still incomplete.
        var (bytes, error) = await ReadBodyAsync(response, Within(1));

        Assert.IsAssignableFrom<OperationCanceledException>(error);
        // At least one byte shows that the body is moving and not stalled; the upper bound keeps
        // well clear of the full 1000 bytes while tolerating uneven timing.
        Assert.InRange(bytes.Length, 1, 400);
    }

    [Fact]
    public async Task EndlessBody_KeepsSendingChunksWithoutLength()
    {
        WriteAsset("a.bin", FileLength);
        Server.Faults.Add(FaultRule.EndlessBody("a.bin"));

        using var response = await GetAsync("a.bin", completion: HttpCompletionOption.ResponseHeadersRead);
        var (bytes, error) = await ReadBodyAsync(response, Within(1));

        // An endless body has no length to declare, so it is sent chunked, and the client cannot
        // tell from the headers that it will not end.
        Assert.Null(response.Content.Headers.ContentLength);
        Assert.True(response.Headers.TransferEncodingChunked);
        // Cancellation by the reader's own limit is the expected end; a finished body or a
        // server-side failure would not pass.
        Assert.IsAssignableFrom<OperationCanceledException>(error);
        Assert.True(bytes.Length > 16, $"only {bytes.Length} bytes arrived");
    }

    [Fact]
    public async Task NoHeaders_IsDetectedByAClientTimeout()
    {
        WriteAsset("a.bin", FileLength);
        Server.Faults.Add(FaultRule.NoHeaders("a.bin"));

        // The request itself is cancelled, since no headers arrive and there is never a response
        // to read from.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => GetAsync("a.bin", timeoutSeconds: 1));
    }

    [Fact]
    public async Task StallAfterHeaders_GivesHeadersThenABodyThatTimesOut()
    {
        WriteAsset("a.bin", FileLength);
        // Unlike NoHeaders, the request succeeds with the right status and length, and the time
        // limit is hit only while the body is read.
        Server.Faults.Add(FaultRule.StallAfterHeaders("a.bin"));

        using var response = await GetAsync("a.bin", completion: HttpCompletionOption.ResponseHeadersRead);
        var (bytes, error) = await ReadBodyAsync(response, Within(1));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(FileLength, response.Content.Headers.ContentLength);
        Assert.Empty(bytes);
        Assert.IsAssignableFrom<OperationCanceledException>(error);
    }

    [Theory]
    [InlineData(FaultKind.NoHeaders)]
    [InlineData(FaultKind.StallAfterHeaders)]
    [InlineData(FaultKind.EndlessBody)]
    [InlineData(FaultKind.Trickle)]
    public async Task HoldingFaults_EndAtTheHoldLimit(FaultKind kind)
    {
        WriteAsset("a.bin", FileLength);
        // A server of its own with a 300 ms limit, so the faults end by themselves well within the
        // client's 10 seconds.
        await using var server = await StartServerAsync(holdLimit: TimeSpan.FromMilliseconds(300));
        // Only Trickle is given a value here; the other kinds run with 0.
        server.Faults.Add(new FaultRule { Path = "a.bin", Kind = kind, Value = kind == FaultKind.Trickle ? 10 : 0 });

        // The error can arise in two places: NoHeaders fails in GetAsync and is caught below,
        // while the others fail during the body, where ReadBodyAsync returns the error.
        Exception? error;
        try
        {
            using var response = await GetAsync("a.bin", completion: HttpCompletionOption.ResponseHeadersRead, server: server);
            (_, error) = await ReadBodyAsync(response, Within(10));
        }
        catch (HttpRequestException e)
        {
            error = e;
        }

        // A null error would mean that the body was completed. A client cancellation would not
        // pass either, so the end has to come from the server.
        Assert.True(error is IOException or HttpRequestException, $"expected the server to give up, got {error?.GetType().Name ?? "a complete body"}");
    }

    [Fact]
    public async Task Abort_DropsTheConnectionWithoutAnswer()
    {
        WriteAsset("a.bin", FileLength);
        Server.Faults.Add(FaultRule.Abort("a.bin"));

        // The dropped connection shows at once as a request error, not as the cancellation that
        // NoHeaders leads to.
        await Assert.ThrowsAsync<HttpRequestException>(() => GetAsync("a.bin"));
    }

    [Fact]
    public async Task FreePort_RefusesTheConnection()
    {
        // Nothing is started on this port, so connecting fails as long as no other process takes
        // it first.
        int port = DevServerHost.GetFreePort();

        var error = await Assert.ThrowsAsync<HttpRequestException>(() => Client.GetAsync($"http://127.0.0.1:{port}/a.bin", Within(10)));

        // The socket error sets a refused connection apart from one that was accepted and then
        // dropped, as with Abort.
        Assert.Equal(SocketError.ConnectionRefused, Assert.IsType<SocketException>(error.InnerException).SocketErrorCode);
    }

    [Fact]
    public async Task ClearedTable_ServesNormallyAgain()
    {
        byte[] content = WriteAsset("a.bin", FileLength);
        Server.Faults.Add(FaultRule.Abort("a.bin"));
        // Proves that the rule was in force, so the success below is due to Clear.
        await Assert.ThrowsAsync<HttpRequestException>(() => GetAsync("a.bin"));

        Server.Faults.Clear();
        using var response = await GetAsync("a.bin");

        Assert.Equal(content, await response.Content.ReadAsByteArrayAsync());
    }
}
