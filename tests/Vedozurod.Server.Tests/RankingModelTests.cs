/*
 * Plays 3000 random operations against a running server and, after each one, compares the complete
 * ranking reply with a dictionary kept alongside. Registrations and removals go straight to the
 * store while updates go through the game client, so both ways of changing the ranking have to
 * reach the same reply. The model is changed only when an operation is expected to succeed, which
 * makes refused ones count as checks too. A second test runs eight clients in parallel and looks
 * only at each player's own row.
 */
using Vedozurod.Backend;
using Vedozurod.Server.Storage;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

/// <summary>Registrations, updates and removals in random order; every ranking reply is checked against a sorted model.</summary>
public class RankingModelTests
{
    private sealed record Player(string Name, long Order)
    {
        public int Total { get; set; }
        public int Best { get; set; }
        public string Duration { get; set; } = "0 saniye";
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task EveryRankingReplyMatchesTheModelThroughRandomOperations(string backend)
    {
        const int operations = 3000;
        await using var server = await TestServer.StartAsync(backend);
        using var game = await server.LoggedInPlayer();
        // The fixed seed repeats the same sequence, so the operation number in a failure message
        // can be reached again. Adding or removing a draw shifts everything after it.
        var random = new Random(4711);
        var model = new Dictionary<string, Player>();
        long order = 0;
        Assert.Empty(await game.Ranking());

        for (var op = 0; op < operations; op++)
        {
            var name = "p" + random.Next(300);
            var roll = random.Next(100);
            if (roll < 30)
            {
                // The digest registered here includes the operation number, so it differs each
                // time; the token the client later sends is added below, only for an account that
                // was created.
                var created = await server.Store.RegisterAsync(new NewAccount(1, name, "", "", Seed.Hash, Security.Tokens.Digest(Seed.TokenOf(name) + op)), default);
                Assert.Equal(!model.ContainsKey(name), created != null);
                if (created != null)
                {
                    // A name that is removed and registered again gets a new order, so it ranks
                    // behind older players with equal scores.
                    model[name] = new Player(name, ++order);
                    await server.Store.AddPlayerTokenAsync(name, Security.Tokens.Digest(Seed.TokenOf(name)), default);
                }
            }
            else if (roll < 88)
            {
                // Small steps from the stored values, so that ties on total and on best are common; some would lower a score.
                model.TryGetValue(name, out var p);
                var sent = new Siralama
                {
                    kadi = name,
                    kosuSuresi = $"00:{random.Next(60):00} Saniye",
                    toplamPuan = Math.Max(0, (p?.Total ?? 0) + random.Next(-2, 6)),
                    puanRekoru = Math.Max(0, (p?.Best ?? 0) + random.Next(-1, 3)),
                };
                // Each field is picked with an even chance. An empty pick, about one in eight,
                // counts as all three; a field left out keeps its stored value in the checks
                // below.
                var fields = new[] { "kosuSuresi", "toplamPuan", "puanRekoru" }.Where(_ => random.Next(2) == 0).ToArray();
                var all = fields.Length == 0;
                var total = all || fields.Contains("toplamPuan") ? sent.toplamPuan : p?.Total ?? 0;
                var best = all || fields.Contains("puanRekoru") ? sent.puanRekoru : p?.Best ?? 0;
                // An update is judged on the merged values: stored 5 and 3 with only puanRekoru
                // sent as 6 is refused, since best would exceed total. An unregistered name is
                // refused too.
                var taken = p != null && total >= p.Total && best >= p.Best && best <= total;
                game.Client.PlayerToken = Seed.TokenOf(name);
                Assert.Equal(taken, await game.Update(Endpoints.rekorAPi_rekorislemleri, sent, fields));
                if (taken)
                {
                    if (all || fields.Contains("kosuSuresi")) p!.Duration = sent.kosuSuresi;
                    p!.Total = total;
                    p.Best = best;
                }
            }
            else
            {
                Assert.Equal(model.Remove(name), await server.Store.RemovePlayerAsync(name, default));
            }

            var expected = model.Values.OrderByDescending(p => p.Total).ThenByDescending(p => p.Best).ThenBy(p => p.Order)
                .Select(p => (p.Name, p.Total, p.Best, p.Duration)).ToList();
            var actual = (await game.Ranking()).Select(r => (r.kadi, r.toplamPuan, r.puanRekoru, r.kosuSuresi)).ToList();
            Assert.True(expected.SequenceEqual(actual), $"ranking differs from the model after operation {op}");
        }
        // Guards against a run that passes while comparing nearly empty rankings.
        Assert.True(model.Count > 20);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task UnderConcurrentUpdatesEachPlayerReadsItsOwnLatestUpdateInTheRanking(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var names = Enumerable.Range(0, 8).Select(i => "eszamanli" + i).ToArray();
        foreach (var n in names)
        {
            await Seed.Player(server.Store, n);
        }

        await Task.WhenAll(names.Select(async (name, i) =>
        {
            using var game = await server.LoggedInPlayer(Seed.TokenOf(name));
            for (var run = 1; run <= 40; run++)
            {
                // Small runs: all forty fit in one allowance.
                var total = run * 10 + i;
                Assert.True(await game.SaveRecord(name, "00:01 Saniye", total, run));
                // Other players are writing meanwhile, so only the own row has a known value at
                // this point.
                var mine = (await game.Ranking()).Single(r => r.kadi == name);
                Assert.Equal(total, mine.toplamPuan);
            }
        }));
    }
}
