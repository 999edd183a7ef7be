/*
 * Issues run tickets and records when their runs end. Issue has RunTicketStore insert a ticket row
 * for the player's account, and Ended later stamps the end time on that same row. VerificationApi
 * compares the span between those two times with the recording's own length, so both are taken
 * from the server's clock.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Vedozurod.Backend;
using Vedozurod.Server.Api;

namespace Vedozurod.Server.Verification;

/// <summary>Run tickets: one asked for at a run's start, and the run's end told the moment it happens.</summary>
public static class RunTicketApi
{
    public const string UnknownTicket = "no such run ticket";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGroup(Routes.Group(RunEndpoints.kosuAPi_kosubilet)).WithTags("Kosular").ChecksBodies().NeedsPlayerToken()
            .MapPost("/", Issue)
            .Checks<KosuBiletIstegi>(r => Check.PlayerName("kadi", r.kadi, required: true), r => ref r.kadi)
            .WithSummary("A run ticket for the run starting now: {bilet, tohum, sunucuZamani}. The ticket adds that run once and counts its " +
                "recording once, for this account only, sent in X-Run-Ticket in place of the player's token; the account's number in X-Player-Account. Needs the player's token.");
        // No NeedsPlayerToken here: the ticket in the header is the only credential Ended looks
        // at.
        app.MapGroup(Routes.Group(RunEndpoints.kosuAPi_kosubitti)).WithTags("Kosular")
            .MapPost("/", Ended)
            .WithSummary("The ticket's run (X-Run-Ticket) ended now; the first message counts. 204; 403 for an unknown ticket.");
    }

    /// <summary>The ticket a request carries, or null.</summary>
    public static string? TicketOf(HttpRequest request)
    {
        var value = request.Headers[Wire.RunTicketHeader].ToString();
        // Same form as IssueAsync generates, 32 lowercase hex digits; a missing header reads as ""
        // and so gives null without a database lookup.
        return value.Length == 32 && value.All(char.IsAsciiHexDigitLower) ? value : null;
    }

    private static async Task<Results<Ok<KosuBileti>, ProblemHttpResult>> Issue(KosuBiletIstegi request, HttpContext context, RunTicketStore tickets,
        Storage.IGameStore store, CancellationToken ct)
    {
        var token = EndpointChecks.PlayerDigest(context);
        // Null means the insert matched no row, for instance because the token is not one of
        // kadi's; no ticket exists then.
        if (await tickets.IssueAsync(request.kadi, token, ct) is not var (ticket, seed, issued)) return await PlayerToken.Refused(context, token, store, ct);
        context.Response.Headers.CacheControl = "no-store";
        // A login remembered from before accounts were named learns its account here.
        if (await store.FindAccountAsync(request.kadi, ct) is { } account) PlayerToken.GiveAccount(context.Response, account.Id);
        return TypedResults.Ok(new KosuBileti { Bilet = ticket, Tohum = seed, SunucuZamani = issued.ToUnixTimeMilliseconds() });
    }

    private static async Task<Results<NoContent, ProblemHttpResult>> Ended(HttpContext context, RunTicketStore tickets, CancellationToken ct)
    {
        // A repeated message still matches the row, so it gets 204 too, while the first end time
        // stays.
        if (TicketOf(context.Request) is not { } ticket || !await tickets.EndedAsync(ticket, ct)) return Check.Forbidden(UnknownTicket);
        return TypedResults.NoContent();
    }
}
