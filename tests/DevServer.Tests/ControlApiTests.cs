using System.Net;
using System.Text;
using System.Text.Json;

namespace DevServer.Tests;

public sealed class ControlApiTests : HttpRig
{
    /// <summary>
    /// Takes raw text, not an object, so that malformed JSON can be sent as well.
    /// </summary>
    private Task<HttpResponseMessage> PostJsonAsync(string path, string json) =>
        Client.PostAsync(Server.Url(path), new StringContent(json, Encoding.UTF8, "application/json"), Within(10));

    [Fact]
    public async Task PostedRules_ReplaceTheTable_AndDeleteClearsIt()
    {
        WriteAsset("v2/a.bundle", 10);
        // An old rule for the same file makes replacement visible: if it survived, the table would
        // hold two rules and requests could be aborted.
        Server.Faults.Add(FaultRule.Abort("v2/a.bundle"));

        using (var posted = await PostJsonAsync("_dev/faults", """[{"path":"v2/*.bundle","kind":"status","value":503,"apply":"first","count":1}]"""))
            Assert.Equal(HttpStatusCode.NoContent, posted.StatusCode);
        using (var first = await GetAsync("v2/a.bundle"))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, first.StatusCode);
        using (var second = await GetAsync("v2/a.bundle"))
            Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        var rule = Assert.Single(Server.Faults.Rules);
        // The JSON spells "status" and "first" in lower case, so names are matched without regard
        // to case. The rule stays in the table after its single use, and its use count does not
        // affect equality.
        Assert.Equal(FaultRule.Status("v2/*.bundle", 503).ForFirst(1), rule);

        using (var deleted = await Client.DeleteAsync(Server.Url("_dev/faults"), Within(10)))
            Assert.Equal(HttpStatusCode.NoContent, deleted.StatusCode);
        Assert.Empty(Server.Faults.Rules);
    }

    /// <summary>
    /// In order: no JSON, an object where an array is expected, a missing path, an unknown kind, a
    /// status code out of range, and EveryNth without its count.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"path":"a","kind":"Abort"}""")]
    [InlineData("""[{"kind":"Abort"}]""")]
    [InlineData("""[{"path":"a","kind":"Explode"}]""")]
    [InlineData("""[{"path":"a","kind":"Status","value":42}]""")]
    [InlineData("""[{"path":"a","kind":"Abort","apply":"EveryNth"}]""")]
    public async Task BadRules_AreRefused_AndLeaveTheTableAsItWas(string json)
    {
        Server.Faults.Add(FaultRule.Abort("kept"));

        using var response = await PostJsonAsync("_dev/faults", json);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The earlier rule is still the only one, so a refused post neither clears nor adds.
        Assert.Equal([FaultRule.Abort("kept")], Server.Faults.Rules);
    }

    [Fact]
    public async Task Stats_AreReportedAsJson_AndResetClearsThem_WithoutCountingControlRequests()
    {
        WriteAsset("a.bin", 50);
        using (await GetAsync("a.bin")) { }
        using (await GetAsync("a.bin")) { }

        using var stats = JsonDocument.Parse(await Client.GetStringAsync(Server.Url("_dev/stats"), Within(10)));

        Assert.Equal(2, stats.RootElement.GetProperty("requests").GetProperty("a.bin").GetInt64());
        // Two downloads of 50 bytes; the bytes of control answers are not included.
        Assert.Equal(100, stats.RootElement.GetProperty("bytesSent").GetInt64());
        // Still 2, although the stats request itself has reached the server by now.
        Assert.Equal(2, stats.RootElement.GetProperty("totalRequests").GetInt64());

        using (var reset = await PostJsonAsync("_dev/reset", ""))
            Assert.Equal(HttpStatusCode.NoContent, reset.StatusCode);
        // Read from the object, not over HTTP. Zero also shows that the reset request did not
        // count itself.
        Assert.Equal(0, Server.Stats.TotalRequests);
        Assert.Equal(0, Server.Stats.BytesSent);
    }
}
