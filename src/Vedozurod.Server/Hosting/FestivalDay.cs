using Vedozurod.Backend;

namespace Vedozurod.Server.Hosting;

/// <summary>
/// The festival's local day (<c>Festival:TimeZone</c>, an IANA zone id): where today starts and ends as instants, so a
/// day of 23 or 25 hours at a clock change is one day, and the day's course. An unknown zone id is logged and the
/// default zone used.
/// </summary>
public sealed class FestivalDay
{
    public const string Setting = "Festival:TimeZone";
    public const string DefaultZone = CourseOfDay.DefaultTimeZone;

    private readonly TimeProvider _time;

    public FestivalDay(IConfiguration configuration, TimeProvider time, ILogger<FestivalDay> log)
    {
        _time = time;
        var id = configuration[Setting];
        if (string.IsNullOrWhiteSpace(id)) id = DefaultZone;
        if (CourseOfDay.FindZone(id.Trim()) is { } zone) Zone = zone;
        else
        {
            Zone = CourseOfDay.ZoneOrDefault(null);
            log.LogError("Festival:TimeZone '{Id}' is not a time zone this machine knows; the festival's day is counted in {Default}", id, Zone.Id);
        }
    }

    public FestivalDay(TimeZoneInfo zone, TimeProvider time)
    {
        _time = time;
        Zone = zone;
    }

    public TimeZoneInfo Zone { get; }

    /// <summary>The server's clock, that the day is counted by.</summary>
    public TimeProvider Clock => _time;

    /// <summary>Today's course, as the stands are told it.</summary>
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

    /// <summary>The festival day now.</summary>
    public Day Today() => Of(_time.GetUtcNow());

    /// <summary>The festival day that holds <paramref name="instant"/>.</summary>
    public Day Of(DateTimeOffset instant)
    {
        var date = CourseOfDay.DayAt(instant, Zone);
        return new Day(date, StartOf(date), StartOf(date.AddDays(1)));
    }

    // Local midnight as an instant; where the clock jumps over midnight, the day starts at the first local time there is.
    private DateTimeOffset StartOf(DateOnly date)
    {
        var midnight = date.ToDateTime(TimeOnly.MinValue, DateTimeKind.Unspecified);
        var local = midnight;
        while (Zone.IsInvalidTime(local)) local = local.AddMinutes(15);
        // Of two readings of an ambiguous midnight the earlier instant (the larger offset) starts the day.
        var offset = Zone.IsAmbiguousTime(local) ? Zone.GetAmbiguousTimeOffsets(local).Max() : Zone.GetUtcOffset(local);
        return new DateTimeOffset(local, offset).ToUniversalTime();
    }

    /// <summary>One festival day: its local date and the instants it starts and ends (end exclusive).</summary>
    public readonly record struct Day(DateOnly Date, DateTimeOffset Start, DateTimeOffset End)
    {
        public bool Holds(DateTimeOffset instant) => instant >= Start && instant < End;
    }
}
