/*
 * Registers one POST endpoint that answers each request with what FestivalDay.Now() returns at
 * that moment, keeping no state here.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Vedozurod.Backend;
using Vedozurod.Server.Api;
using Vedozurod.Server.Hosting;

namespace Vedozurod.Server.Verification;

public static class CourseOfDayApi
{
    public static void Map(IEndpointRouteBuilder app)
    {
        // FestivalDay must be a registered service, or minimal APIs would try to bind it from the
        // POST body.
        app.MapGroup(Routes.Group(RunEndpoints.kosuAPi_gununparkuru)).WithTags("Kosular")
            .MapPost("/", Today)
            .WithSummary("The course of the day: {tarih, tohum, saatDilimi}. The festival's date in its time zone (Festival:TimeZone) and the " +
                "seed each level's obstacles and gold are laid out from that day, the same for every stand; a stand that cannot reach the server " +
                "counts the same seed from the date.");
    }

    private static Ok<GununParkuru> Today(HttpContext context, FestivalDay day)
    {
        // Changes at the festival's midnight: a cache must not carry yesterday's course into the new day.
        context.Response.Headers.CacheControl = "no-store";
        // The result is written after this returns, so the header set above still goes out with
        // it.
        return TypedResults.Ok(day.Now());
    }
}
