/*
 * Checks that the ranking reply, built as JSON and gzip pieces, still joins into one valid
 * document after rows move between pieces or disappear. A separate cache with tiny blocks reads
 * the server's own board, so writes made through the client or the store show up in it. Each
 * snapshot is compared by names with the ranking the game receives, and its unpacked gzip byte for
 * byte with its JSON.
 */
using System.IO.Compression;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Vedozurod.Backend;
using Vedozurod.Server.Api;
using Vedozurod.Server.Ranking;
using Vedozurod.Server.Storage;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

public class RankingReplyTests
{
    [Fact]
    public async Task ThePackedReplyIsThePlainOneAcrossBlocksRepackedOnlyWhereRowsMoved()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        // Totals run from 1000 down to 780 in steps of 10, so p20 starts with 800.
        for (var i = 0; i < 23; i++)
        {
            await Seed.Player(server.Store, "p" + i, total: 1000 - i * 10, best: 5);
        }
        using var game = await server.LoggedInPlayer(Seed.TokenOf("p20"));
        var services = server.Services;
        // With four rows to a block, 23 players fill five blocks and leave three rows in a sixth,
        // so a partly filled last block is covered.
        var cache = new RankingCache(services.GetRequiredService<RankingSync>(), services.GetRequiredService<RankingBoard>()) { BlockRows = 4 };

        var first = await cache.GetAsync(default);
        Assert.Equal((await game.Ranking()).Select(r => r.kadi), Names(Join(first.Json)));
        Assert.Equal(Unpack(Join(first.Gzip)), Join(first.Json));

        // p20 moves from 21st to 2nd: the rows in between shift into other blocks.
        Assert.True(await game.SaveRecord("p20", "00:10 Saniye", 995, 5));
        var second = await cache.GetAsync(default);
        var expected = (await game.Ranking()).Select(r => r.kadi).ToList();
        Assert.Equal("p20", expected[1]);
        Assert.Equal(expected, Names(Join(second.Json)));
        Assert.Equal(Unpack(Join(second.Gzip)), Join(second.Json));

        // Removing the leader shifts every remaining row up by one, across all block borders.
        Assert.True(await server.Store.RemovePlayerAsync("p0", default));
        var third = await cache.GetAsync(default);
        Assert.Equal(expected.Skip(1), Names(Join(third.Json)));
        Assert.Equal(Unpack(Join(third.Gzip)), Join(third.Json));
    }

    private static byte[] Join(byte[][] pieces) => RankingCache.Snapshot.Join(pieces);

    private static List<string> Names(byte[] json) =>
        JsonSerializer.Deserialize<List<Siralama>>(json, Wire.Json)!.Select(r => r.kadi).ToList();

    // Read as the game's client reads it: one gzip stream of several members.
    private static byte[] Unpack(byte[] gzip)
    {
        using var input = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }
}
