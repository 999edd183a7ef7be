/*
 * Takes in the activity rows players send and stores them under a per-player limit. PerPlayer
 * turns away a name whose minute is used up; Append then stores the row and, only when that
 * succeeds, counts it against the name. Both work on the same kAdi, so the count read is the count
 * written.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Vedozurod.Backend;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Api;

public static class EventApi
{
    public static void Map(IEndpointRouteBuilder app)
    {
        // The player's minute is counted on the cleaned name: its limit comes after the body check, and before any database work.
        var g = app.MapGroup(Routes.Group(Endpoints.eventApi_eventTrigger)).WithTags("Events").ChecksBodies().AddEndpointFilter(PerPlayer).NeedsPlayerToken();
        g.MapPost("/", Append)
            .Checks<Events>(row => Check.First(
                Check.PlayerName("kAdi", row.kAdi, required: true),
                Check.Text("eventBaslik", row.eventBaslik, Check.EventTitle),
                Check.Text("eventIcerik", row.eventIcerik, Check.EventText),
                Check.Text("eventTarih", row.eventTarih, Check.DateText)), row => ref row.kAdi)
            .WithSummary("Appends an activity row for kAdi. Needs that player's token. The log is never readable here.");
    }

    private static async ValueTask<object?> PerPlayer(EndpointFilterInvocationContext ctx, EndpointFilterDelegate next)
    {
        // RefuseEvent only reads the counters, and null from it lets the request go on. Nothing is
        // added here, so a request refused later does not use up the minute.
        var limits = ctx.HttpContext.RequestServices.GetRequiredService<RateLimits>();
        var row = ctx.Arguments.OfType<Events>().First();
        return limits.RefuseEvent(ctx.HttpContext, row.kAdi) is { } refused ? refused : await next(ctx);
    }

    private static async Task<Results<Created<WriteReply>, ProblemHttpResult>> Append(Events row, HttpContext context, IGameStore store, RateLimits limits,
        CancellationToken ct)
    {
        var token = EndpointChecks.PlayerDigest(context);
        var id = await store.AppendEventAsync(row, token, ct);
        // Null means the store wrote no row for this name and token, which Written answers with a
        // 403. Size counts in UTF-8 bytes: "koşu" is 4 characters but 5 bytes.
        if (id != null)
        {
            // Only the player's own events count, so nobody can use up another player's minute.
            limits.EventWritten(row.kAdi, System.Text.Encoding.UTF8.GetByteCount(row.eventBaslik + row.eventIcerik + row.eventTarih));
        }
        return await PlayerToken.Written(context, token, id, store, ct);
    }
}
