using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Vedozurod.Backend;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Storage;
using Vedozurod.Server.Verification;

namespace Vedozurod.Server.Api;

/// <summary>
/// Adds one run to a player's record. Unlike the record update, which writes totals the client worked out,
/// the server does the adding, so two devices of one player cannot overwrite each other's runs; the run's
/// number makes a repeat after a lost answer harmless.
/// </summary>
public static class RunAddApi
{
    /// <summary>Hex digits of a run's number (128 bits).</summary>
    public const int RunNumberLength = 32;

    public static void Map(IEndpointRouteBuilder app)
    {
        // The player's token, or the run's ticket in its place, is checked in the handler.
        app.MapGroup(Routes.Group(RunEndpoints.rekorAPi_kosuekle)).WithTags("Siralama").ChecksBodies()
            .MapPost("/", Add)
            .Checks<KosuEkleme>(run => Check.First(
                Check.PlayerName("kadi", run.kadi, required: true),
                IsRunNumber(run.kosuNo) ? null : $"kosuNo must be {RunNumberLength} hex digits",
                Check.NotNegative("puan", run.puan),
                Check.Text("kosuSuresi", run.kosuSuresi, Check.Duration))
                ?? (RunDuration.IsAsTheGameWritesIt(run.kosuSuresi) ? null : RunDuration.Refusal), run => ref run.kadi)
            .WithSummary("Adds a run's gold (puan) to toplamPuan, raises puanRekoru to it and writes kosuSuresi, once per kosuNo " +
                "(32 hex digits the client makes per run); a repeat of a kosuNo changes nothing. Answers 200 {eklendi,row} both times, " +
                "row being the record afterwards. Needs the player's token, or the run's ticket in X-Run-Ticket (the ticket adds one run, to the account it was issued to; " +
                "403 when that account is gone or the name is another's, 409 when the ticket added another run); with the token, X-Player-Account may name " +
                "the account that played the run (410 when the name's account is now another); the same gold bound as the record update (409).");
    }

    private static async Task<Results<Ok<KosuEklemeCevap>, ProblemHttpResult>> Add(KosuEkleme run, HttpContext context, IGameStore store,
        RunTicketStore tickets, IOptions<LimitOptions> limits, CancellationToken ct)
    {
        var runNumber = run.kosuNo.ToLowerInvariant();
        var bound = new ScoreBound(limits.Value.MaxGoldPerSecond, limits.Value.GoldAllowance);
        if (RunTicketApi.TicketOf(context.Request) is { } ticketText)
        {
            var ticket = await tickets.FindAsync(ticketText, ct);
            if (ticket == null) return Check.Forbidden(RunTicketApi.UnknownTicket);
            if (!ticket.AccountAlive) return Check.Forbidden(VerificationApi.TicketAccountGone);
            if (ticket.Kadi != run.kadi) return Check.Forbidden(VerificationApi.TicketNotTheirs);
            if (!await tickets.ClaimRunAsync(ticketText, runNumber, ct))
                return TypedResults.Problem("this run ticket added another run", statusCode: StatusCodes.Status409Conflict, title: "Conflict");
            var byTicket = await store.AddRunAsync(run.kadi, runNumber, run.puan, run.kosuSuresi, ticket.Digest, bound, ct, byTicket: true);
            if (byTicket.Result == RunAddResult.Added) await Stands.StandApi.NoteRunAsync(context, byTicket.Row?.kadi ?? run.kadi, runNumber, run.puan, ct);
            return byTicket.Result switch
            {
                RunAddResult.Added => TypedResults.Ok(new KosuEklemeCevap { Eklendi = true, Row = byTicket.Row }),
                RunAddResult.AlreadyAdded => TypedResults.Ok(new KosuEklemeCevap { Eklendi = false, Row = byTicket.Row }),
                RunAddResult.ScoreRefused => TypedResults.Problem(byTicket.Reason, statusCode: StatusCodes.Status409Conflict, title: "Conflict"),
                _ => Check.Forbidden(VerificationApi.TicketAccountGone),
            };
        }
        if (PlayerToken.DigestOf(context.Request) is not { } token) return Check.Forbidden(PlayerToken.Missing);
        // A run that waited without a ticket names the account it was played by: a later account of the name is not it.
        if (PlayerToken.AccountOf(context.Request) is { } playedBy && await store.FindAccountAsync(run.kadi, ct) is { } now && now.Id != playedBy)
            return TypedResults.Problem(PlayerToken.AnotherAccount, statusCode: StatusCodes.Status410Gone, title: "Gone");
        var outcome = await store.AddRunAsync(run.kadi, runNumber, run.puan, run.kosuSuresi, token, bound, ct);
        if (outcome.Result == RunAddResult.Added) await Stands.StandApi.NoteRunAsync(context, outcome.Row?.kadi ?? run.kadi, runNumber, run.puan, ct);
        return outcome.Result switch
        {
            RunAddResult.Added => TypedResults.Ok(new KosuEklemeCevap { Eklendi = true, Row = outcome.Row }),
            RunAddResult.AlreadyAdded => TypedResults.Ok(new KosuEklemeCevap { Eklendi = false, Row = outcome.Row }),
            // Not a credential problem: the game keeps its login and tries again later.
            RunAddResult.ScoreRefused => TypedResults.Problem(outcome.Reason, statusCode: StatusCodes.Status409Conflict, title: "Conflict"),
            _ => await PlayerToken.Refused(context, token, store, ct),
        };
    }

    private static bool IsRunNumber(string? s)
    {
        if (s is not { Length: RunNumberLength })
        {
            return false;
        }
        foreach (var ch in s)
        {
            if (!char.IsAsciiHexDigit(ch))
            {
                return false;
            }
        }
        return true;
    }
}
