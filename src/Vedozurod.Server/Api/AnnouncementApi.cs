/*
 * Answers the announcement query with the list the store reads; the handler only wraps it in a
 * 200, so the order and choice of rows rest with ReadAnnouncementsAsync.
 */
using Vedozurod.Backend;
using Vedozurod.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Vedozurod.Server.Api;

public static class AnnouncementApi
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var g = app.MapGroup(Routes.Group(Endpoints.duyuruoku_duyurudinlemeapi)).WithTags("Duyurular");
        g.MapPost("/" + Wire.QuerySuffix, Query).WithSummary("Every announcement, newest first. Written only by the organisers' tool.");
    }

    private static async Task<Ok<List<Duyurular>>> Query(Duyurular filter, IGameStore store, CancellationToken ct) =>
        TypedResults.Ok(await store.ReadAnnouncementsAsync(ct));
}
