/*
 * Checks that a live-stream client connecting when no other is connected gets figures current at
 * that moment. The test seeds two players, reads one view and drops the connection, waits for the
 * feed to have no subscribers, saves a higher record through a game client and reads a view over a
 * fresh connection. FirstView does the stream reading for both.
 */
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Vedozurod.Server.Web;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Web.Tests;

public class LiveStreamTests
{
    [Fact]
    public async Task AScreenOpenedAfterAChangeMadeWhileNoneWasOpenStartsFromTheNewFigures()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        await Seed.Player(server.Store, "birinci", total: 500, best: 40);
        await Seed.Player(server.Store, "ikinci", total: 300, best: 30);
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress) };

        Assert.Equal(500, TopTotal(await FirstView(http)));

        // Nobody is watching while the record changes.
        var feed = server.Services.GetRequiredService<LiveFeed>();
        // Up to 100 waits of 50 ms, about 5 seconds, because the server notices a closed stream in
        // its own time.
        for (var i = 0; i < 100 && feed.Subscribers > 0; i++)
        {
            await Task.Delay(50);
        }
        Assert.Equal(0, feed.Subscribers);
        using var game = await server.LoggedInPlayer(Seed.TokenOf("birinci"));
        Assert.True(await game.SaveRecord("birinci", "01:30 Saniye", 620, 120));

        // The first view a new screen gets is today's, not the one the last screen saw.
        Assert.Equal(620, TopTotal(await FirstView(http)));
    }

    internal static async Task<JsonElement> FirstView(HttpClient http)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // Returns once the headers are in; buffering the body of a stream that stays open would
        // wait until the timeout.
        using var response = await http.GetAsync("canli/olaylar", HttpCompletionOption.ResponseHeadersRead, timeout.Token);
        response.EnsureSuccessStatusCode();
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(timeout.Token));
        while (await reader.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.StartsWith("data: ", StringComparison.Ordinal))
            {
                // Clone keeps the element usable apart from its JsonDocument. Returning disposes
                // the response, which closes the stream.
                return JsonDocument.Parse(line["data: ".Length..]).RootElement.Clone();
            }
        }
        throw new InvalidOperationException("the stream ended before its first view");
    }

    private static int TopTotal(JsonElement view) => view.GetProperty("ilk")[0].GetProperty("toplamPuan").GetInt32();
}
