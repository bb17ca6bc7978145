using System.Net;
using System.Text;

namespace DevServer.Tests;

public sealed class ConfigEndpointTests : HttpRig
{
    /// <summary>
    /// The values hold a space, non-ASCII text, &amp; and =, so they survive only correct decoding:
    /// splitting after decoding would turn 3&amp;4=5 into a value 3 and an extra field 4. The array
    /// order is compared too.
    /// </summary>
    private static readonly KeyValuePair<string, string>[] Form =
    [
        new("pfid", "101"),
        new("chid", "渠道 7"),
        new("version", "1.0.3"),
        new("resversion", "1"),
        new("gameVersion", "3&4=5"),
    ];

    [Theory]
    [InlineData("//check_version")]
    [InlineData("/check_version")]
    public async Task PostedForm_IsRecordedInOrder_AndAnsweredWithOperatorFileNamingThisServer(string path)
    {
        await File.WriteAllTextAsync(OperatorFile, """{"url":"{server}/assets","update":true,"state":1}""");

        using var response = await Client.PostAsync(Server.BaseUrl + path, new FormUrlEncodedContent(Form), Within(10));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal($$"""{"url":"{{Server.BaseUrl}}/assets","update":true,"state":1}""", await response.Content.ReadAsStringAsync());
        var received = Assert.Single(Server.ConfigForms);
        Assert.Equal(Form, received.Fields);
        Assert.Contains("check_version form: pfid=101 chid=渠道 7 version=1.0.3 resversion=1 gameVersion=3&4=5", ServerLog);
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("<html><body>502 Bad Gateway</body></html>")]
    [InlineData("{\"url\":")]
    [InlineData("\uFEFF{\"url\":\"{server}\",\"port\":\"80\"}")]
    public async Task OperatorFile_IsSentAsItStands(string text)
    {
        await File.WriteAllBytesAsync(OperatorFile, Encoding.UTF8.GetBytes(text));

        using var response = await Client.PostAsync(Server.Url("check_version"), new FormUrlEncodedContent(Form), Within(10));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(Encoding.UTF8.GetBytes(text.Replace("{server}", Server.BaseUrl, StringComparison.Ordinal)),
            await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task OperatorFile_IsReadAfreshAtEveryRequest()
    {
        await File.WriteAllTextAsync(OperatorFile, """{"update":true}""");
        using (var first = await Client.PostAsync(Server.Url("check_version"), new FormUrlEncodedContent(Form), Within(10)))
            Assert.Equal("""{"update":true}""", await first.Content.ReadAsStringAsync());

        await File.WriteAllTextAsync(OperatorFile, """{"update":false}""");
        using var second = await Client.PostAsync(Server.Url("check_version"), new FormUrlEncodedContent(Form), Within(10));

        Assert.Equal("""{"update":false}""", await second.Content.ReadAsStringAsync());
        Assert.Equal(2, Server.ConfigForms.Count);
    }

    [Fact]
    public async Task WithoutOperatorFile_AnswersNotFound_ButStillRecordsTheForm()
    {
        // This test writes nothing to ConfigPath, so the 404 comes from the absent file and not
        // from the route.
        using var response = await Client.PostAsync(Server.Url("/check_version"), new FormUrlEncodedContent(Form), Within(10));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal(Form, Assert.Single(Server.ConfigForms).Fields);
    }
}
