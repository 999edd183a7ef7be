/*
 * Each test sets a fixed clock by hand and compares the day and seed that DayCourse reports with
 * what the loaded run scene really contains. Layouts are checked against a fresh host that is
 * given the expected seed directly, so a right seed with a wrongly built road would still fail.
 * The last test needs no scene and only takes run setups to recorded values and back.
 */
using Vedozurod.Backend;
using Vedozurod.Engine;
using Vedozurod.Testing;

namespace Vedozurod.Game.Tests;

/// <summary>A game that follows the course of the day: which day its clock counts, what a restart keeps, what its runs record.</summary>
public class DayCourseTests
{
    /// <summary>
    /// Following starts before any scene is loaded, so the first run scene is already built for the
    /// clock's day.
    /// </summary>
    private static (HeadlessHost Host, FixedClock Clock) Stand(DateTime utc)
    {
        var clock = new FixedClock(utc);
        var host = new HeadlessHost(GameSetup.DefineScenes, clock: clock);
        DayCourse.Follow(host.Runtime);
        return (host, clock);
    }

    // The festival counts its day in Istanbul (+03:00): 21:00 UTC is already the next day there.
    [Theory]
    [InlineData("2026-03-29T20:59:00", "2026-03-29")]
    [InlineData("2026-03-29T21:00:00", "2026-03-30")]
    [InlineData("2026-12-31T23:30:00", "2027-01-01")]
    public void AStandWithoutTheServerCountsTheFestivalsDayAndPlaysItsCourse(string utc, string festivalDay)
    {
        // The text carries no zone, so the parsed time is marked as UTC explicitly; 23:30 on 31
        // December then becomes 02:30 on 1 January in Istanbul.
        var (host, _) = Stand(DateTime.SpecifyKind(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc));
        var day = DateOnly.Parse(festivalDay, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(day, DayCourse.Of(host.Runtime)!.Today().Day);
        host.LoadScene(RunScene.Index);
        Assert.Equal(CourseOfDay.SeedOf(day), RunScene.CourseOf(host.Runtime));

        var fresh = new HeadlessHost(GameSetup.DefineScenes);
        RunScene.SetCourse(fresh.Runtime, CourseOfDay.SeedOf(day));
        fresh.LoadScene(RunScene.Index);
        Assert.Equal(CourseLayout.Of(fresh.Runtime), CourseLayout.Of(host.Runtime));
    }

    [Fact]
    public void TheServersDayWinsOverAWrongClockAndMovesOnWithIt()
    {
        var (host, clock) = Stand(new DateTime(2026, 7, 10, 9, 0, 0, DateTimeKind.Utc));
        var course = DayCourse.Of(host.Runtime)!;
        var told = new DateOnly(2026, 7, 12);
        // The server's day is two days ahead of the clock's 10 July, so the result shows which of
        // them is followed.
        course.Told(new GununParkuru { Tarih = "2026-07-12", Tohum = CourseOfDay.SeedOf(told), SaatDilimi = "Europe/Istanbul" });
        Assert.Equal((told, CourseOfDay.SeedOf(told)), course.Today());
        // One day more on the clock gives 13 July, not 11: the clock still drives the count, but
        // from the day the server named.
        clock.Now = clock.Now.AddDays(1);
        Assert.Equal(told.AddDays(1), course.Today().Day);

        // An answer that does not hold together (a seed not of its date, no date) leaves the count as it was.
        course.Told(new GununParkuru { Tarih = "2026-08-01", Tohum = 12345, SaatDilimi = "Europe/Istanbul" });
        course.Told(new GununParkuru { Tarih = "dün", Tohum = 0, SaatDilimi = "" });
        Assert.Equal(told.AddDays(1), course.Today().Day);
    }

    [Fact]
    public void ARestartKeepsTheBuiltCourseOnTheSameDayAndBuildsTheNextDaysWhenTheDayChanges()
    {
        var (host, clock) = Stand(new DateTime(2026, 7, 10, 20, 0, 0, DateTimeKind.Utc)); // 23:00 in Istanbul
        var rt = host.Runtime;
        var recorder = new RunRecorder(rt);
        host.LoadScene(RunScene.Index);
        var first = CourseLayout.Of(rt);
        rt.Scenes.LoadScene(RunScene.Index);
        host.Step();
        // The count of reused loads tells a kept scene from one rebuilt alike: it rises to 1 here
        // and must stay at 1 when the new day forces a build.
        Assert.Equal(1, rt.Scenes.ReusedLoads);
        Assert.Equal(first, CourseLayout.Of(rt));

        // This makes it 22:00 UTC, which is 01:00 on 11 July in Istanbul, while the UTC date is
        // still the 10th.
        clock.Now = clock.Now.AddHours(2); // past midnight there
        rt.Scenes.LoadScene(RunScene.Index);
        host.Step();
        Assert.Equal(1, rt.Scenes.ReusedLoads);
        var next = CourseOfDay.SeedOf(new DateOnly(2026, 7, 11));
        Assert.Equal(next, RunScene.CourseOf(rt));
        Assert.NotEqual(first, CourseLayout.Of(rt));
        // The recording must carry the new day's seed, since a run replayed on the earlier course
        // would meet other obstacles.
        Assert.True(RecordingCodec.TryRead(recorder.Take()!.Recording, out var recording, out _));
        Assert.Null(RunSetup.TryRead(recording!.Setup, out var setup));
        Assert.Equal(next, setup.Course);

        var fresh = new HeadlessHost(GameSetup.DefineScenes);
        RunScene.SetCourse(fresh.Runtime, next);
        fresh.LoadScene(RunScene.Index);
        Assert.Equal(CourseLayout.Of(fresh.Runtime), CourseLayout.Of(rt));
    }

    [Fact]
    public void RecordingsWithAndWithoutACourseOrATicketReadBackTheirSetup()
    {
        var mark = RunTicketMark.Of(new string('a', 32), 4);
        // A negative seed and the largest int are tried beside null, so no course must stay
        // distinct from unusual seeds. Each is paired with and without a ticket mark, as both are
        // read from the same values.
        foreach (int? course in new int?[] { null, -7, int.MaxValue })
            foreach (RunTicketMark? m in new RunTicketMark?[] { null, mark })
            {
                var setup = new RunSetup(RunSetup.CurrentBuild, 1, 2, 3, RunSetup.SwipeBuffer, course);
                var values = setup.ToValues(m);
                // TryRead returns null on success and something else when it refuses, as with the
                // eight zeros at the end.
                Assert.Null(RunSetup.TryRead(values, out var read));
                Assert.Equal(setup, read);
                Assert.Equal(m, RunTicketMark.From(values));
            }
        Assert.NotNull(RunSetup.TryRead(new int[8], out _));
    }
}
