/*
 * Serves the whole ranking from the reply RankingCache keeps, so the work left per request is
 * choosing between its plain and its gzip pieces.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Vedozurod.Backend;

namespace Vedozurod.Server.Api;

public static class RankingApi
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var g = app.MapGroup(Routes.Group(Endpoints.siralama_siraapi)).WithTags("Siralama");
        g.MapPost("/" + Wire.QuerySuffix, Query)
            .Produces<List<Siralama>>(StatusCodes.Status200OK, "application/json")
            .WithSummary("Every player by toplamPuan, then puanRekoru (both descending), then registration order. Only kadi, toplamPuan, puanRekoru and kosuSuresi are filled.");
    }

    // The filter is read (and so validated) but the ranking is always the whole table.
    private static async Task<PiecesResult> Query(Siralama filter, HttpContext context, RankingCache cache, CancellationToken ct)
    {
        var snapshot = await cache.GetAsync(ct);
        var gzip = context.Request.Headers.AcceptEncoding.ToString().Contains("gzip", StringComparison.OrdinalIgnoreCase);
        // Set for both forms, so that an HTTP cache keeps them apart and does not hand packed
        // bytes to a client that cannot read them.
        context.Response.Headers.Vary = "Accept-Encoding";
        if (gzip)
        {
            context.Response.Headers.ContentEncoding = "gzip";
        }
        // Pieces and length must be of the same form and snapshot: PiecesResult sends the length
        // as Content-Length before it writes any piece.
        return gzip ? new PiecesResult(snapshot.Gzip, snapshot.GzipLength) : new PiecesResult(snapshot.Json, snapshot.JsonLength);
    }
}
