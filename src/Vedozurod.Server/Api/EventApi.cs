using Microsoft.AspNetCore.Http.HttpResults;
using Vedozurod.Backend;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Api;

public static class EventApi
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var g = app.MapGroup(Routes.Group(Endpoints.eventApi_eventTrigger)).WithTags("Events");
        g.MapPost("/", Append).WithSummary("Appends an activity row for kAdi. Needs that player's token. The log is never readable here.");
    }

    private static async Task<Results<Created<WriteReply>, ProblemHttpResult>> Append(Events row, HttpContext context, IGameStore store, RateLimits limits,
        CancellationToken ct)
    {
        var reason = Check.First(
            Check.PlayerName("kAdi", row.kAdi, required: true),
            Check.Text("eventBaslik", row.eventBaslik, Check.EventTitle),
            Check.Text("eventIcerik", row.eventIcerik, Check.EventText),
            Check.Text("eventTarih", row.eventTarih, Check.DateText));
        if (reason != null)
        {
            return Check.Bad(reason);
        }
        row.kAdi = PlayerNames.Clean(row.kAdi);
        if (limits.RefuseEvent(context, row.kAdi) is { } refused)
        {
            return refused;
        }
        var token = PlayerToken.DigestOf(context.Request);
        var id = token == null ? null : await store.AppendEventAsync(row, token, ct);
        if (id != null)
        {
            // Only the player's own events count, so nobody can use up another player's minute.
            limits.EventWritten(row.kAdi, System.Text.Encoding.UTF8.GetByteCount(row.eventBaslik + row.eventIcerik + row.eventTarih));
        }
        return await PlayerToken.Written(context, token, id, store, ct);
    }
}
