using Microsoft.AspNetCore.Http.HttpResults;
using Vedozurod.Backend;
using Vedozurod.Engine;
using Vedozurod.Game;
using Vedozurod.Server.Api;

namespace Vedozurod.Server.Verification;

/// <summary>Run uploads and the day's best run. Thin: the checks of the form here, the replay in the queue.</summary>
public static class VerificationApi
{
    /// <summary>A recording this long holds hours of play; the request body limit stops far larger ones first.</summary>
    public const int MaxRecordingBytes = 192 * 1024;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGroup(Routes.Group(RunEndpoints.kosuAPi_kosukayit)).WithTags("Kosular")
            .MapPost("/", Submit)
            .Accepts<KosuKaydi>("application/json")
            .WithSummary("A finished run's recording with its gold, run time text and end frame; the server plays it again in the background and marks it verified, mismatch or not checked. Needs the player's token. " +
                "The same bytes sent again by the same player answer the run stored first. 429 beyond a player's uploads per minute; 409 when the recording cannot be the claimed run (more frames or time than the run's time allows, or more time than has passed since the device's previous upload or login); 410 when X-Player-Account names the account that played it and the name's account is now another; 400 for a recording of an unknown format.");
        app.MapGroup(Routes.Group(RunEndpoints.kosuAPi_kosudurumu)).WithTags("Kosular")
            .MapPost("/", State)
            .Accepts<KosuDurumSorgusu>("application/json")
            .WithSummary("The state of one of the player's uploads, by the id its answer gave: bekliyor, dogrulandi, uyusmazlik or kontrol-edilmedi, with the reason. Needs the player's token; 404 for a run that is not theirs.");
        app.MapGroup(Routes.Group(RunEndpoints.kosuAPi_bugunkusira)).WithTags("Kosular")
            .MapPost("/", TodayPlace)
            .WithSummary("The player's place on today's board (best counted run of the festival's day, Festival:TimeZone): sira (0 when none today), " +
                "oyuncular, puan and whether that run was verified. Needs the player's token; the body is {}.");
        app.MapGroup(Routes.Group(RunEndpoints.kosuAPi_gununkosusu)).WithTags("Kosular")
            .MapPost("/", Best)
            .WithSummary("The day's best run verified under its ticket, with its recording, for the attract screen; found is false when there is none today.");
    }

    // Cheapest first: the token and the player's rate before the body is read, the claim before anything is unpacked,
    // the recording's shape (streamed, never held unpacked) before it is stored, and only its id and claim queued.
    private static async Task<Results<Accepted<KosuKaydiCevap>, ProblemHttpResult>> Submit(HttpContext context, RunStore store,
        VerificationQueue queue, UploadLimits limits, RunTicketStore tickets, Hosting.FestivalDay festival, TimeProvider time, Storage.IGameStore accounts, CancellationToken ct)
    {
        // A run ticket is the credential of its one run, in place of the token: the upload may come after the login ended.
        RunTicket? ticket = null;
        var ticketText = RunTicketApi.TicketOf(context.Request);
        string owner, credential;
        DateTimeOffset since;
        if (ticketText != null)
        {
            ticket = await tickets.FindAsync(ticketText, ct);
            if (ticket is not { AccountAlive: true }) return Check.Forbidden(ticket == null ? RunTicketApi.UnknownTicket : TicketAccountGone);
            (owner, since, credential) = (ticket.Kadi, ticket.Issued, ticket.Digest);
        }
        else
        {
            var token = PlayerToken.DigestOf(context.Request);
            if (token == null) return Check.Forbidden(PlayerToken.Missing);
            if (await store.TokenAsync(token, ct) is not var (tokenOwner, tokenSince)) return Check.Forbidden(PlayerToken.NotTheirs);
            (owner, since, credential) = (tokenOwner, tokenSince, token);
        }
        if (!limits.TryCount(owner, out var after))
        {
            RateLimits.SetRetryAfter(context, after);
            return TypedResults.Problem("too many run uploads for this player in this minute", statusCode: StatusCodes.Status429TooManyRequests,
                title: "Too many requests");
        }
        if (!context.Request.HasJsonContentType())
            return TypedResults.Problem("the body must be JSON", statusCode: StatusCodes.Status415UnsupportedMediaType, title: "Unsupported media type");
        var run = await context.Request.ReadFromJsonAsync<KosuKaydi>(Wire.Json, ct);
        if (run == null) return Check.Bad("the body must be a run upload");

        var reason = Check.First(
            Check.Text("kadi", run.kadi, Check.Name, required: true),
            Check.Text("kosuSuresi", run.kosuSuresi, Check.Duration),
            Check.NotNegative("puan", run.puan),
            run.bitisKaresi < -1 ? "bitisKaresi must be -1 or more" : null,
            run.kayit is not { Length: > 0 } ? "kayit must not be empty" : null,
            run.kayit?.Length > MaxRecordingBytes ? $"kayit is longer than {MaxRecordingBytes} bytes" : null);
        if (reason != null) return Check.Bad(reason);
        if (run.kadi != owner) return Check.Forbidden(ticket != null ? TicketNotTheirs : PlayerToken.NotTheirs);
        // As at the run add: a recording that waited without a ticket names the account that played it, not a later one of the name.
        if (ticket == null && PlayerToken.AccountOf(context.Request) is { } playedBy && await accounts.FindAccountAsync(owner, ct) is { } now && now.Id != playedBy)
            return TypedResults.Problem(PlayerToken.AnotherAccount, statusCode: StatusCodes.Status410Gone, title: "Gone");
        if (UploadRules.ClaimedSeconds(run.kosuSuresi) is not int claimed) return Check.Bad(RunDuration.Refusal);
        var data = run.kayit!;

        if (ticket != null && await store.FindByDigestAsync(RunStore.DigestOf(data), ct) is { } before)
        {
            // The same bytes with the same ticket: an answer that was lost; with another ticket: a copy.
            if (ticket.RecordingId == before.Id) return TypedResults.Accepted((string?)null, new KosuKaydiCevap { Id = before.Id, Durum = before.Durum, Neden = before.Neden });
            return Conflict("bu kayıt daha önce gönderildi");
        }
        if (ticket is { RecordingId: > 0 }) return Conflict("bu biletle başka bir kayıt gönderildi");
        // Without a ticket a retry after a lost answer is known by its bytes: it answers the stored run, never stores it twice.
        if (ticket == null && await store.FindUnticketedAsync(owner, run.puan, data, ct) is { } sent)
            return TypedResults.Accepted((string?)null, new KosuKaydiCevap { Id = sent.Id, Durum = sent.Durum, Neden = sent.Neden });

        var elapsed = time.GetUtcNow() - since;
        if (limits.Rules.BeforeReading(claimed, elapsed) is { } early) return Conflict(early);
        var ticketMark = ticketText != null ? RunTicketMark.Of(ticketText) : default;
        if (!RecordingCodec.TryMeasure(data, limits.Rules.MaxBodyBytes(claimed), out var shape, out var unreadable))
            return Check.Bad("kayit: " + unreadable);
        if (limits.Rules.AfterMeasuring(shape, claimed, elapsed) is { } impossible) return Conflict(impossible);
        var setupProblem = RunSetup.TryRead(shape.Setup, out var setup);
        if (setupProblem != null) return Check.Bad("kayit: " + setupProblem);
        var mark = RunTicketMark.From(shape.Setup);
        if (ticket != null && (mark is not { } m || !m.SameTicket(ticketMark))) return Conflict("kayıt bu biletin koşusu değil");

        string state = KosuDurumu.Bekliyor, why = "";
        if (setup.Build != RunSetup.CurrentBuild) (state, why) = (KosuDurumu.KontrolEdilmedi, "eski istemci: " + RunReplay.OtherBuild);
        // Without a ticket nothing ties the recording to this player or to one upload (a copy of anyone's run replays
        // just as well), so it is kept for the organisers but never played nor counted as verified.
        else if (ticket == null) (state, why) = (KosuDurumu.KontrolEdilmedi, Unticketed);
        // A run replays exactly on any course; verified it shows on the day's boards only when played on that day's.
        else if (setup.Course is int course && !festival.CourseNear(course, ticket.Issued)) (state, why) = (KosuDurumu.Uyusmazlik, OtherCourse);
        else
        {
            var paced = Paced(data, ticket, mark!.Value, run.bitisKaresi, limits.Rules, out var paceReason);
            if (paced == UploadRules.Pace.AheadOfTime) return Conflict("kayıt geçen süreden uzun: " + paceReason);
            if (paced == UploadRules.Pace.Slow) (state, why) = (KosuDurumu.Uyusmazlik, "yavaş ya da kare kare oynanmış: " + paceReason);
            else if (paceReason.Length > 0 && paced == null) (state, why) = (KosuDurumu.KontrolEdilmedi, paceReason);
        }
        var id = await store.AddAsync(run.kadi, run.puan, run.kosuSuresi, run.bitisKaresi, shape.Frames, data, state, why, credential, ct, byTicket: ticket != null);
        if (id == null) return ticket != null ? Conflict("bu kayıt daha önce gönderildi") : Check.Forbidden(PlayerToken.NotTheirs);
        if (ticket != null && !await tickets.ClaimRecordingAsync(ticket.Digest, id.Value, ct))
        {
            await store.RemoveAsync(id.Value, CancellationToken.None);
            return Conflict("bu biletle başka bir kayıt gönderildi");
        }
        if (state == KosuDurumu.Bekliyor)
        {
            if (!queue.TryEnqueue(id.Value, run.kadi, new RunClaim(run.puan, run.kosuSuresi, run.bitisKaresi), out var displaced))
            {
                (state, why) = (KosuDurumu.KontrolEdilmedi, QueueFull);
                await store.SetStateAsync(id.Value, state, why, ct);
            }
            if (displaced is long other) await store.SetStateAsync(other, KosuDurumu.KontrolEdilmedi, QueueFull, CancellationToken.None);
        }
        return TypedResults.Accepted((string?)null, new KosuKaydiCevap { Id = id.Value, Durum = state, Neden = why });
    }

    /// <summary>The reason an upload without a run ticket (an older client's, a run begun offline) is not checked.</summary>
    public const string Unticketed = "biletsiz kayıt";
    /// <summary>The same, for a run an older server verified without a ticket; kept apart so the organisers see it was once verified.</summary>
    public const string UnticketedVerifiedBefore = "biletsiz kayıt (önceki sürüm doğrulamıştı)";

    /// <summary>The reason a run played on a course not of its ticket's day is a mismatch.</summary>
    public const string OtherCourse = "kayıt günün parkurunda oynanmamış";

    public const string TicketNotTheirs = "this run ticket was issued to another player";
    public const string TicketAccountGone = "the account this run ticket was issued to no longer exists";

    // Null with a reason: the run cannot be timed (its seed was the device's own, or its end was not heard) and is not checked.
    private static UploadRules.Pace? Paced(byte[] data, RunTicket ticket, RunTicketMark mark, int endFrame, UploadRules rules, out string reason)
    {
        if (mark.ArrivalFrame < 0) { reason = "bilet koşu başladıktan sonra geldi (cihazın tohumu)"; return null; }
        if (ticket.Ended is not { } ended) { reason = "koşunun bitişi sunucuya zamanında ulaşmadı"; return null; }
        int last = endFrame >= 0 ? endFrame : int.MaxValue;
        if (!RecordingCodec.TryMeasure(data, RecordingCodec.MaxBodyBytes, out var span, out _, (mark.ArrivalFrame + 1, last)))
        {
            reason = "kayıt ölçülemedi";
            return null;
        }
        if (span.Seed != ticket.Seed) { reason = "kayıt biletin tohumuyla oynanmamış"; return null; }
        return rules.PaceOf(span.SpanSeconds, ended - ticket.Issued, out reason);
    }

    private const string QueueFull = "kuyruk dolu";

    // Read by the end card while it is open; a stranger learns nothing of whose numbers exist.
    private static async Task<Results<Ok<KosuKaydiCevap>, ProblemHttpResult>> State(HttpContext context, RunStore store, CancellationToken ct)
    {
        var token = PlayerToken.DigestOf(context.Request);
        if (token == null) return Check.Forbidden(PlayerToken.Missing);
        if (await store.TokenAsync(token, ct) is not var (owner, _)) return Check.Forbidden(PlayerToken.NotTheirs);
        if (!context.Request.HasJsonContentType())
            return TypedResults.Problem("the body must be JSON", statusCode: StatusCodes.Status415UnsupportedMediaType, title: "Unsupported media type");
        var query = await context.Request.ReadFromJsonAsync<KosuDurumSorgusu>(Wire.Json, ct);
        if (query == null) return Check.Bad("the body must be {\"id\": number}");
        var run = await store.FindAsync(query.Id, ct);
        if (run == null || run.Kadi != owner) return TypedResults.Problem("no such run of this player", statusCode: StatusCodes.Status404NotFound, title: "Not found");
        return TypedResults.Ok(new KosuKaydiCevap { Id = run.Id, Durum = run.Durum, Neden = run.Neden });
    }

    // Read again for the answer, so a run just stored or checked is in it.
    private static async Task<Results<Ok<BugunkuSira>, ProblemHttpResult>> TodayPlace(HttpContext context, RunStore store, Ranking.DayBoard day, CancellationToken ct)
    {
        var token = PlayerToken.DigestOf(context.Request);
        if (token == null) return Check.Forbidden(PlayerToken.Missing);
        if (await store.TokenAsync(token, ct) is not var (owner, _)) return Check.Forbidden(PlayerToken.NotTheirs);
        await day.PlaceNowAsync(owner, ct);
        var (_, mine, players) = day.Top(0, owner);
        return TypedResults.Ok(new BugunkuSira
        {
            Sira = mine?.Rank ?? 0, Oyuncular = players, Puan = mine?.Entry.Score ?? 0, Dogrulandi = mine?.Entry.Verified ?? false,
        });
    }

    private static ProblemHttpResult Conflict(string reason) => TypedResults.Problem("kayit: " + reason, statusCode: StatusCodes.Status409Conflict, title: "Conflict");

    private static async Task<Ok<FindReply<GununKosusu>>> Best(RunStore store, Ranking.RankingBoard board,
        Microsoft.Extensions.Options.IOptions<Web.WebOptions> options, CancellationToken ct)
    {
        var best = await store.BestAsync(null, today: true, ct);
        // The stand shows it to everyone passing: the name as public screens show it.
        var row = best is { } b
            ? new GununKosusu
            {
                kadi = Web.PublicNames.Shown(b.Run.Kadi, board.Find(b.Run.Kadi)?.Marks ?? default, options.Value.AnonymousScreen),
                puan = b.Run.Puan, kosuSuresi = b.Run.KosuSuresi, kayit = b.Recording,
            }
            : null;
        return TypedResults.Ok(new FindReply<GununKosusu> { Found = row != null, Row = row });
    }
}
