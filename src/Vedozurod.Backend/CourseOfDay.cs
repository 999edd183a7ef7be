namespace Vedozurod.Backend;

/// <summary>
/// The course of the day: the seed each level's obstacles and gold are laid out from. It follows from the festival's
/// local date alone, so the server and every stand, reachable or not, play the same course that day and a new one the
/// next. The server says which day it is where the festival is (<see cref="GununParkuru"/>); a stand without it counts the
/// day itself in <see cref="DefaultTimeZone"/>.
/// </summary>
public static class CourseOfDay
{
    /// <summary>The festival's time zone unless the server names another.</summary>
    public const string DefaultTimeZone = "Europe/Istanbul";

    /// <summary>The course seed of one festival day. Mixed so that neighbouring days share nothing a player could learn.</summary>
    public static int SeedOf(DateOnly day)
    {
        ulong x = (ulong)day.DayNumber + 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        x ^= x >> 31;
        return (int)(uint)x;
    }

    /// <summary>The festival's date at <paramref name="instant"/>.</summary>
    public static DateOnly DayAt(DateTimeOffset instant, TimeZoneInfo zone) => DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(instant, zone).DateTime);

    /// <summary>The wire's answer for <paramref name="instant"/> in <paramref name="zone"/>.</summary>
    public static GununParkuru At(DateTimeOffset instant, TimeZoneInfo zone)
    {
        var day = DayAt(instant, zone);
        return new GununParkuru { Tarih = DateText(day), Tohum = SeedOf(day), SaatDilimi = zone.Id };
    }

    /// <summary>The zone of an IANA id; null when the id is empty or this machine does not know it.</summary>
    public static TimeZoneInfo? FindZone(string? id)
    {
        if (string.IsNullOrWhiteSpace(id) || id.Length > 64) return null;
        try { return TimeZoneInfo.FindSystemTimeZoneById(id); }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException) { }
        // Without the zone database the default still counts the right day: the country keeps +03:00 all year.
        return id == DefaultTimeZone ? TimeZoneInfo.CreateCustomTimeZone(DefaultTimeZone, TimeSpan.FromHours(3), DefaultTimeZone, DefaultTimeZone) : null;
    }

    /// <summary>The zone of <paramref name="id"/>, or the default zone when there is none of that id.</summary>
    public static TimeZoneInfo ZoneOrDefault(string? id) => FindZone(id) ?? FindZone(DefaultTimeZone)!;

    /// <summary>The date as the wire carries it: yyyy-MM-dd.</summary>
    public static string DateText(DateOnly day) => day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reads <see cref="DateText"/>; null for anything else.</summary>
    public static DateOnly? ReadDate(string? text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var d) ? d : null;
}

/// <summary>The course of the day as the server tells it (<see cref="RunEndpoints.kosuAPi_gununparkuru"/>).</summary>
public sealed class GununParkuru
{
    /// <summary>The festival's date now, yyyy-MM-dd.</summary>
    [System.Text.Json.Serialization.JsonPropertyName("tarih")] public string Tarih { get; set; } = "";
    /// <summary>The course seed of that date (<see cref="CourseOfDay.SeedOf"/>).</summary>
    [System.Text.Json.Serialization.JsonPropertyName("tohum")] public int Tohum { get; set; }
    /// <summary>The festival's time zone (IANA id), for the stand to count the next day by.</summary>
    [System.Text.Json.Serialization.JsonPropertyName("saatDilimi")] public string SaatDilimi { get; set; } = "";
}
