using System.Net;
using System.Net.Http.Json;
using Vedozurod.Backend;
using Vedozurod.Engine;
using Vedozurod.Game;
using Vedozurod.Server.Security;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Tests.Support;

/// <summary>
/// Uploads a recorded run the way the game does it under a ticket: ticket asked for at the start, the end told, the
/// recording marked with the ticket. The recordings here were played headless against their own seed, so the ticket's
/// seed is set to theirs, and its issue moved back by the run's length when the run is to look played in real time.
/// Shared with the benchmarks: no test framework in here.
/// </summary>
internal static class RunTickets
{
    public static async Task<KosuBileti> IssueAsync(HttpClient http, string player, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, RunEndpoints.kosuAPi_kosubilet)
        {
            Content = JsonContent.Create(new KosuBiletIstegi { kadi = player }, options: Wire.Json),
        };
        request.Headers.Add(Wire.PlayerTokenHeader, token);
        using var response = await http.SendAsync(request);
        if (response.StatusCode != HttpStatusCode.OK)
            throw new InvalidOperationException($"no run ticket for {player}: {response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        return (await response.Content.ReadFromJsonAsync<KosuBileti>())!;
    }

    public static async Task<HttpResponseMessage> SendAsync(HttpClient http, string path, object body, string ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body, body.GetType(), options: Wire.Json) };
        request.Headers.Add(Wire.RunTicketHeader, ticket);
        return await http.SendAsync(request);
    }

    /// <summary>
    /// The recording as the ticket's run: the ticket's mark in its setup (arrived in frame <paramref name="arrival"/>),
    /// the ticket's seed made the recorded one (unless <paramref name="keepSeed"/>). With <paramref name="playedBefore"/>
    /// the ticket is moved back as if its run had been played in real time up to that moment: issued the recording's
    /// whole length before it, the end heard as long after the issue as the recording plays up to its end frame.
    /// </summary>
    public static async Task<byte[]> BindAsync(SqlDialect dialect, byte[] recording, string ticket, int arrival = 0,
                                               (DateTimeOffset Now, int EndFrame)? playedBefore = null, bool keepSeed = false)
    {
        if (!RecordingCodec.TryRead(recording, out var r, out var why)) throw new InvalidOperationException(why);
        // The setup values as played (the course among them), with the ticket's mark.
        if (RunSetup.TryRead(r!.Setup, out var played) is { } bad) throw new InvalidOperationException(bad);
        var setup = played.ToValues(RunTicketMark.Of(ticket, arrival));
        var bound = RecordingCodec.Write(new InputRecording
        {
            Seed = r.Seed, Setup = setup, Clock = r.Clock, StartInput = r.StartInput, FrameTicks = r.FrameTicks, Inputs = r.Inputs,
        });
        var sets = new List<string>();
        var parameters = new List<(string, object)> { ("digest", Tokens.Digest(ticket)) };
        if (!keepSeed)
        {
            sets.Add("\"tohum\" = @seed");
            parameters.Add(("seed", r.Seed));
        }
        if (playedBefore is var (now, endFrame))
        {
            var issued = now - TimeSpan.FromSeconds(SecondsToEnd(recording, -1) + 1);
            sets.Add("\"verilis\" = @issued");
            sets.Add("\"bitis\" = @ended");
            parameters.Add(("issued", issued.ToUnixTimeMilliseconds()));
            parameters.Add(("ended", (issued + TimeSpan.FromSeconds(SecondsToEnd(recording, endFrame) + 0.4)).ToUnixTimeMilliseconds()));
        }
        if (sets.Count == 0) return bound;
        await using var c = await dialect.OpenAsync(default);
        await using var cmd = Sql.Command(c, $"UPDATE \"KosuBiletleri\" SET {string.Join(", ", sets)} WHERE \"ozet\" = @digest", [.. parameters]);
        if (await cmd.ExecuteNonQueryAsync() != 1) throw new InvalidOperationException("no such run ticket stored");
        return bound;
    }

    /// <summary>Seconds the recording plays from its first frame to its end frame.</summary>
    public static double SecondsToEnd(byte[] recording, int endFrame)
    {
        if (!RecordingCodec.TryRead(recording, out var r, out var why)) throw new InvalidOperationException(why);
        int last = endFrame >= 0 ? Math.Min(endFrame, r!.FrameTicks.Length - 1) : r!.FrameTicks.Length - 1;
        return r.FrameTicks.Take(last + 1).Skip(1).Sum(t => (double)t) / InputRecording.TicksPerSecond;
    }

    /// <summary>
    /// The run played under a fresh ticket of its player, as if in real time up to now: ticket, recording bound to it,
    /// its end heard, the upload. The answer is the upload's.
    /// </summary>
    public static async Task<HttpResponseMessage> UploadAsync(HttpClient http, SqlDialect dialect, TimeProvider time, string token, KosuKaydi run)
    {
        var ticket = await IssueAsync(http, run.kadi, token);
        var bound = await BindAsync(dialect, run.kayit!, ticket.Bilet, playedBefore: (time.GetUtcNow(), run.bitisKaresi));
        return await SendAsync(http, RunEndpoints.kosuAPi_kosukayit, Bound(run, bound), ticket.Bilet);
    }

    public static KosuKaydi Bound(KosuKaydi run, byte[] recording) => new()
    {
        kadi = run.kadi, puan = run.puan, kosuSuresi = run.kosuSuresi, bitisKaresi = run.bitisKaresi, kayit = recording,
    };
}
