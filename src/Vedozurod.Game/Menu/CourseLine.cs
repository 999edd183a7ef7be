using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The menu's line naming today's course ("Günün Parkuru · 25 Aralık"), hidden where runs do not follow the day; while the
/// menu shows, it has the course asked of the server when due.
/// </summary>
public sealed class CourseLine : Component
{
    private static readonly string[] Months =
        ["Ocak", "Şubat", "Mart", "Nisan", "Mayıs", "Haziran", "Temmuz", "Ağustos", "Eylül", "Ekim", "Kasım", "Aralık"];

    public UIText? Line;
    private DateOnly _shown;

    public static string TextFor(DateOnly day) => "Günün Parkuru · " + day.Day + " " + Months[day.Month - 1];

    protected override void Update()
    {
        if (Line == null) return;
        var course = DayCourse.Of(Runtime);
        if (course == null || WatchedRun.Is(Runtime))
        {
            if (Line.GameObject.ActiveSelf) Line.GameObject.SetActive(false);
            return;
        }
        course.AskWhenDue();
        var day = course.Today().Day;
        if (day == _shown && Line.GameObject.ActiveSelf) return;
        _shown = day;
        Line.Text = TextFor(day);
        Line.GameObject.SetActive(true);
    }
}
