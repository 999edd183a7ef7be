using Vedozurod.Backend;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The course of the day on a game that is played, not replayed: as each run loads, it puts the festival day's course
/// seed in the <see cref="AppSession"/>, where the run scene's layout reads it and the run's recording takes it. The day
/// is the festival's local date (<see cref="CourseOfDay"/>): as the server last told it, moved on by the days this stand's
/// clock has seen since, or counted from this clock in the default time zone when the server has not answered. The menu
/// asks the server once its service login is done, again after a failure and on a new day. A runtime without one (tests,
/// replays) plays the session's course.
/// </summary>
[NotOwnedByScene]
public sealed class DayCourse
{
    private static readonly RuntimeSlot<DayCourse> All = new();

    private readonly GameRuntime _runtime;
    private TimeZoneInfo _zone = CourseOfDay.ZoneOrDefault(null);
    // The server's date and this clock's date in the same zone when it answered.
    private DateOnly? _serverDay, _localDayThen;
    private bool _asking;
    private float _nextAskAt = float.NegativeInfinity;

    /// <summary>Seconds before a request that found no answer is tried again.</summary>
    public const float AskAgainAfter = 60f;

    private DayCourse(GameRuntime runtime) => _runtime = runtime;

    public static DayCourse? Of(GameRuntime runtime) => All.Of(runtime);

    /// <summary>Makes the runtime's runs play the course of the day; hosts call it once, before the first scene.</summary>
    public static DayCourse Follow(GameRuntime runtime) => All.GetOrAdd(runtime, static rt => new DayCourse(rt));

    /// <summary>The scene load hook: the menu asks the server, the run takes the day's course.</summary>
    public static void OnLoading(GameRuntime runtime, int index)
    {
        if (Of(runtime) is not { } course || WatchedRun.Is(runtime)) return;
        if (index == RunScene.Index) AppSession.Of(runtime).Course = course.Today().Seed;
        else if (index == MenuScene.Index) course.AskWhenDue();
    }

    /// <summary>The festival's date now and its seed.</summary>
    public (DateOnly Day, int Seed) Today()
    {
        var local = CourseOfDay.DayAt(new DateTimeOffset(_runtime.Clock.Now), _zone);
        var day = _serverDay is { } told && _localDayThen is { } then ? told.AddDays(local.DayNumber - then.DayNumber) : local;
        return (day, CourseOfDay.SeedOf(day));
    }

    /// <summary>Whether the day counted now is the server's (it answered), not only this clock's.</summary>
    public bool FromServer => _serverDay != null;

    /// <summary>Takes the server's answer; one that does not hold together is ignored, and the stand keeps counting.</summary>
    public void Told(GununParkuru answer)
    {
        if (CourseOfDay.ReadDate(answer.Tarih) is not { } day || CourseOfDay.SeedOf(day) != answer.Tohum) return;
        if (CourseOfDay.FindZone(answer.SaatDilimi) is { } zone) _zone = zone;
        else _runtime.Log.Error($"The server's festival time zone is unknown here ({answer.SaatDilimi}); the stand counts the day in {_zone.Id}");
        _serverDay = day;
        _localDayThen = CourseOfDay.DayAt(new DateTimeOffset(_runtime.Clock.Now), _zone);
    }

    /// <summary>Asks the server unless its answer for this day is in, a request is on its way or the last failed a moment ago.</summary>
    public void AskWhenDue()
    {
        if (_asking || GameBackend.Of(_runtime) is not { IsLoggedIn: true } backend) return;
        if (_serverDay != null && _localDayThen == CourseOfDay.DayAt(new DateTimeOffset(_runtime.Clock.Now), _zone)) return;
        float now = _runtime.Time.UnscaledTime;
        if (now < _nextAskAt) return;
        _asking = true;
        _nextAskAt = now + AskAgainAfter;
        backend.ReadCourseOfDay(answer =>
        {
            _asking = false;
            if (answer != null) Told(answer);
        });
    }
}
