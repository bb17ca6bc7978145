/*
 * Checks the server's counters against traffic of known shape. One test holds delayed requests
 * open together to pin the concurrency peak; the other mixes full, ranged and cut responses,
 * compares the totals, then resets them.
 */
using System.Net;

namespace DevServer.Tests;

public sealed class StatsTests : HttpRig
{
    /// <summary>
    /// With 20 requests and a limit of 4, the gate admits about five waves of 400 ms and the peak
    /// must be 4. The delay must outlast the spread in arrival times, or the requests would not
    /// overlap enough to reach the limit.
    /// </summary>
    [Theory]
    [InlineData(20, 20, 1500)]
    [InlineData(20, 4, 400)]
    public async Task MaxInFlight_IsTheMostRequestsOpenAtOnce(int requests, int clientLimit, int delayMs)
    {
        WriteAsset("v2/a.bin", 100);
        Server.Faults.Add(FaultRule.Delay("v2/a.bin", delayMs));
        using var gate = new SemaphoreSlim(clientLimit);

        var statuses = await Task.WhenAll(Enumerable.Range(0, requests).Select(async _ =>
        {
            await gate.WaitAsync(Within(30));
            try
            {
                using var response = await GetAsync("v2/a.bin", timeoutSeconds: 30);
                await response.Content.ReadAsByteArrayAsync();
                return response.StatusCode;
            }
            finally
            {
                gate.Release();
            }
        }));

        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
        Assert.Equal(clientLimit, Server.Stats.MaxInFlight);
        Assert.Equal(requests, Server.Stats.RequestsFor("v2/a.bin"));
    }

    [Fact]
    public async Task Counters_FollowRequestsAndBytes_AndResetClearsThem()
    {
        WriteAsset("a.bin", 1000);
        WriteAsset("b.bin", 10);
        Server.Faults.Add(FaultRule.CutAfterBytes("b.bin", 4));

        for (int i = 0; i < 3; i++)
            using (await GetAsync("a.bin")) { }
        using (await GetAsync("a.bin", "bytes=0-99")) { }
        try
        {
            // GetAsync buffers the whole body by default, so the cut surfaces here as an
            // exception; the request still counts.
            using var cut = await GetAsync("b.bin");
        }
        catch (HttpRequestException)
        {
        }

        Assert.Equal(4, Server.Stats.RequestsFor("a.bin"));
        Assert.Equal(1, Server.Stats.RequestsFor("/b.bin"));
        // Only body bytes count: three full copies, 100 for the inclusive range 0-99, and 4 before
        // the cut, 3104 in all.
        Assert.Equal(3 * 1000 + 100 + 4, Server.Stats.BytesSent);
        Assert.Equal(5, Server.Stats.TotalRequests);

        Server.Stats.Reset();

        Assert.Equal(0, Server.Stats.RequestsFor("a.bin"));
        Assert.Equal(0, Server.Stats.BytesSent);
        Assert.Equal(0, Server.Stats.MaxInFlight);
    }
}
