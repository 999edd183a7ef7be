namespace Vedozurod.Server.Hosting;

/// <summary>Where and when the festival is held: its local day decides the course of the day.</summary>
public sealed class FestivalOptions
{
    public const string Section = "Festival";

    /// <summary>The festival's time zone, an IANA id; an id this machine does not know falls back to the default, logged.</summary>
    public string TimeZone { get; set; } = Vedozurod.Backend.CourseOfDay.DefaultTimeZone;
}
