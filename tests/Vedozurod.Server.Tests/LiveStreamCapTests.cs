/*
 * Checks the two limits on open live streams, one per address and one for the whole server,
 * against a running server. Streams are opened in a fixed order and held open, because each
 * expected status depends on those before it. With the limits reached, a player's ranking request
 * must still be answered, and closing one stream must let another address in.
 */
using System.Net;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

public class LiveStreamCapTests
{
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task StreamsBeyondTheCapsAreRefusedWhileTheGameIsStillServed(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, new Dictionary<string, string?>
        {
            ["Web:StreamsPerAddress"] = "2",
            ["Web:StreamsTotal"] = "3",
            // Screens at other addresses, as a proxy in front of the server names them.
            ["Limits:TrustedProxies:0"] = "127.0.0.1",
        });
        await Seed.Player(server.Store, "ayse", total: 40, best: 40, duration: "00:20 Saniye");
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress) };
        var open = new List<HttpResponseMessage>();
        try
        {
            var steps = new (string Address, HttpStatusCode Expected)[]
            {
                ("10.0.0.1", HttpStatusCode.OK), ("10.0.0.1", HttpStatusCode.OK),
                ("10.0.0.1", HttpStatusCode.ServiceUnavailable), // that address's share
                ("10.0.0.2", HttpStatusCode.OK),
                ("10.0.0.3", HttpStatusCode.ServiceUnavailable), // all of them
            };
            foreach (var (address, expected) in steps)
            {
                var response = await Open(http, address);
                Assert.True(expected == response.StatusCode, $"{address}: {response.StatusCode}");
                if (response.IsSuccessStatusCode) open.Add(response);
                else
                {
                    Assert.NotNull(response.Headers.RetryAfter);
                    response.Dispose();
                }
            }

            // The game's own routes do not wait for a stream's place.
            using var game = await server.LoggedInPlayer();
            Assert.Equal("ayse", Assert.Single(await game.Ranking()).kadi);

            // A screen that goes away leaves its place to the next.
            open[0].Dispose();
            open.RemoveAt(0);
            HttpResponseMessage? again = null;
            // The server may notice the closed stream only after a delay, so a refusal is tried
            // again, up to 100 times with 50 ms between.
            for (int i = 0; i < 100 && (again = await Open(http, "10.0.0.3")).StatusCode != HttpStatusCode.OK; i++)
            {
                again.Dispose();
                await Task.Delay(50);
            }
            Assert.Equal(HttpStatusCode.OK, again!.StatusCode);
            open.Add(again);
        }
        finally
        {
            // Disposing a response ends its stream, so none outlives the test even when an
            // assertion fails.
            foreach (var r in open) r.Dispose();
        }
    }

    private static async Task<HttpResponseMessage> Open(HttpClient http, string address)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "canli/olaylar");
        request.Headers.Add("X-Forwarded-For", address);
        // Return once the headers are in; the default would wait for the end of a body that stays
        // open.
        return await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }
}
