using System.Net;

namespace DevServer.Tests;

public sealed class AssetServingTests : HttpRig
{
    /// <summary>
    /// Offsets run from 0 to 999; the numbers in the range rows below are worked out from this
    /// length and must change with it.
    /// </summary>
    private const int FileLength = 1000;

    [Fact]
    public async Task Get_ServesFileAtItsRelativePath_WithLengthAndAcceptRanges()
    {
        byte[] content = WriteAsset("v2/DefaultPackage.version", FileLength);

        using var response = await GetAsync("v2/DefaultPackage.version");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(FileLength, response.Content.Headers.ContentLength);
        Assert.Contains("bytes", response.Headers.AcceptRanges);
        Assert.Equal(content, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Head_AnswersLengthWithoutBody()
    {
        WriteAsset("a.bin", FileLength);

        using var response = await Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Server.Url("a.bin")), Within(10));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The length describes the file a GET would return, although no body follows.
        Assert.Equal(FileLength, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// In order: a closed range, an open end, an end past the file cut back to 999, the last 10
    /// bytes, a suffix longer than the file that yields all of it, and the final byte alone. Even
    /// the row covering the whole file is answered with 206.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 0, 9)]
    [InlineData("bytes=990-", 990, 999)]
    [InlineData("bytes=500-5000", 500, 999)]
    [InlineData("bytes=-10", 990, 999)]
    [InlineData("bytes=-5000", 0, 999)]
    [InlineData("bytes=999-999", 999, 999)]
    public async Task RangeRequest_AnswersPartialContent(string range, int first, int last)
    {
        byte[] content = WriteAsset("a.bin", FileLength);

        using var response = await GetAsync("a.bin", range);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes {first}-{last}/{FileLength}", response.Content.Headers.ContentRange?.ToString());
        // Both ends are inclusive, so 0-9 is 10 bytes; the slice below adds 1 for the same reason.
        Assert.Equal(last - first + 1, response.Content.Headers.ContentLength);
        Assert.Equal(content[first..(last + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Offset 1000 is one past the last byte, and "-0" asks for the last zero bytes, so no row
    /// selects anything.
    /// </summary>
    [Theory]
    [InlineData("bytes=1000-")]
    [InlineData("bytes=5000-6000")]
    [InlineData("bytes=-0")]
    public async Task UnsatisfiableRange_Answers416WithTheFileLength(string range)
    {
        WriteAsset("a.bin", FileLength);

        using var response = await GetAsync("a.bin", range);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal($"bytes */{FileLength}", response.Content.Headers.ContentRange?.ToString());
    }

    [Theory]
    [InlineData("missing.bin", HttpStatusCode.NotFound)]
    [InlineData("v2", HttpStatusCode.NotFound)]
    [InlineData("", HttpStatusCode.NotFound)]
    public async Task WhatIsNoFile_IsNotFound(string path, HttpStatusCode expected)
    {
        // Creates v2 as a directory, so the second row shows that an existing directory gets 404,
        // not a listing. The empty path is the root.
        WriteAsset("v2/a.bin", 10);

        using var response = await GetAsync(path);

        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task FileRewrittenBetweenRequests_IsServedAsItNowIs()
    {
        WriteAsset("assets/version.txt", "v1"u8.ToArray());
        using (var first = await GetAsync("assets/version.txt"))
            Assert.Equal("v1", await first.Content.ReadAsStringAsync());

        // The new text has another length, 4 bytes instead of 2, so a remembered length would show
        // as well as remembered content.
        WriteAsset("assets/version.txt", "v22\n"u8.ToArray());
        using var second = await GetAsync("assets/version.txt");

        Assert.Equal("v22\n", await second.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task RequestLines_AreLogged()
    {
        WriteAsset("a.bin", FileLength);

        using (await GetAsync("a.bin", "bytes=0-9")) { }
        using (await GetAsync("nothing")) { }

        Assert.Contains(ServerLog, l => l.StartsWith("GET /a.bin 206 10B", StringComparison.Ordinal));
        Assert.Contains(ServerLog, l => l.StartsWith("GET /nothing 404", StringComparison.Ordinal));
    }
}
