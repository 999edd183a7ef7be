using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Vedozurod.Backend;
using Vedozurod.Server.Api;
using Vedozurod.Server.Hosting;

namespace Vedozurod.Server.Verification;

/// <summary>The festival's day and its course seed, counted in the festival's time zone.</summary>
public sealed class FestivalDay
{
    private readonly TimeProvider _time;

    public FestivalDay(IOptions<FestivalOptions> options, TimeProvider time, ILogger<FestivalDay> log)
    {
        _time = time;
        var id = options.Value.TimeZone;
        if (CourseOfDay.FindZone(id) is { } zone) Zone = zone;
        else
        {
            Zone = CourseOfDay.ZoneOrDefault(null);
            log.LogError("Festival:TimeZone '{Id}' is not a time zone this machine knows; the festival's day is counted in {Default}", id, Zone.Id);
        }
    }

    public TimeZoneInfo Zone { get; }

    public GununParkuru Now() => CourseOfDay.At(_time.GetUtcNow(), Zone);

    /// <summary>
    /// Whether <paramref name="course"/> is the course of the festival day at <paramref name="at"/> or of a day beside it: a
    /// run loaded just before midnight gets its ticket after it, and a stand's clock may turn the day a little early.
    /// </summary>
    public bool CourseNear(int course, DateTimeOffset at)
    {
        var day = CourseOfDay.DayAt(at, Zone);
        return course == CourseOfDay.SeedOf(day) || course == CourseOfDay.SeedOf(day.AddDays(-1)) || course == CourseOfDay.SeedOf(day.AddDays(1));
    }
}

public static class CourseOfDayApi
{
    public static void Map(IEndpointRouteBuilder app)
    {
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
        return TypedResults.Ok(day.Now());
    }
}
