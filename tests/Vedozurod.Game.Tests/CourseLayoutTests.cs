using Vedozurod.Backend;
using Vedozurod.Engine;

namespace Vedozurod.Game.Tests;

/// <summary>
/// Layouts of many courses, decided by a solver over the rows (not by playing): each level is laid out on its own road,
/// its obstacles grouped into rows, and a runner is walked from row to row with a human's timing. Between two moves
/// (a swipe to the side, a jump, a slide) there is at least <see cref="Reaction"/>; a lane change takes the runner's
/// 0.22 s and happens clear of the rows on either side; a jump keeps the runner in the air 0.62 s, so the next jump or a
/// slide waits for the landing. The speed is the level's on the first lap with the speed burst on (14 m/s, one more per
/// level, seven more with the burst), the fastest a row is met before the laps speed the run up further.
/// </summary>
public class CourseLayoutTests
{
    /// <summary>The time a player needs between two moves: a choice reaction, slower than a simple one.</summary>
    private const float Reaction = 0.3f;
    private const float LaneChange = 0.22f, Airtime = 0.62f, SpeedBurst = 7f;
    /// <summary>How far before and after a row's obstacles the runner must be in one lane (half an obstacle and half the runner, with room).</summary>
    private const float Clearance = 1.5f;

    private enum Need { Clear, Jump, Slide, Blocked }

    private sealed record Row(float From, float To, Need[] Lanes, float[] At, HashSet<ObstacleModels.Kind> Kinds);

    private static readonly int[] Courses = Enumerable.Range(0, 150).Select(i => CourseOfDay.SeedOf(new DateOnly(2026, 1, 1).AddDays(i))).ToArray();

    [Fact]
    public void EveryCourseLeavesAWayThroughEveryRowAtAHumansPace()
    {
        var failures = new List<string>();
        foreach (int? course in Courses.Select(c => (int?)c).Prepend(null))
            for (int level = 1; level <= 4; level++)
            {
                var rows = Rows(level, course);
                Assert.True(rows.Count >= 5, $"level {level}: {rows.Count} rows");
                foreach (var r in rows)
                    if (Array.TrueForAll(r.Lanes, n => n == Need.Blocked)) failures.Add($"course {course} level {level}: the row at {r.From:0} m blocks every lane");
                if (Solve(rows, level) is { } stuck) failures.Add($"course {course} level {level}: no way on past the row at {stuck:0} m");
            }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
    }

    [Fact]
    public void EveryCourseKeepsTheFairStartAndDiffersFromTheFixedLayoutAfterIt()
    {
        var fixedRows = Rows(1, null);
        int differing = 0;
        foreach (int course in Courses.Take(40))
        {
            var rows = Rows(1, course);
            var fair = rows.FindAll(r => LevelHazards.IsFair(1, r.From));
            Assert.Equal(LevelHazards.FairKinds.Length, fair.Count);
            for (int i = 0; i < fair.Count; i++)
            {
                Assert.Equal(Need.Clear, fair[i].Lanes[LevelHazards.StartLane]);
                Assert.Equal(new[] { LevelHazards.FairKinds[i] }, fair[i].Kinds);
            }
            if (!rows.Select(Describe).SequenceEqual(fixedRows.Select(Describe))) differing++;
        }
        // Every day brings a course of its own, not the one regulars learned.
        Assert.Equal(40, differing);
    }

    [Fact]
    public void ACourseLaysOutTheSameEachTimeAndNeighbouringDaysDiffer()
    {
        int today = CourseOfDay.SeedOf(new DateOnly(2026, 7, 14)), tomorrow = CourseOfDay.SeedOf(new DateOnly(2026, 7, 15));
        for (int level = 1; level <= 4; level++)
        {
            Assert.Equal(Rows(level, today).Select(Describe), Rows(level, today).Select(Describe));
            Assert.NotEqual(Rows(level, today).Select(Describe), Rows(level, tomorrow).Select(Describe));
        }
    }

    private static string Describe(Row r) => $"{r.From:0.0}:{string.Join(",", r.Lanes)}:{string.Join(",", r.Kinds.Order())}";

    /// <summary>Null when a runner gets through every row; else where the last way ran out.</summary>
    private static float? Solve(List<Row> rows, int level)
    {
        float v = LevelHazards.StartSpeed + (level - 1) + SpeedBurst;
        // Per lane, the runner's possible histories: the time of its last move and of its last jump's take-off.
        var states = new List<(float Last, float Jump)>[3];
        for (int l = 0; l < 3; l++)
            states[l] = level == 1 && l != LevelHazards.StartLane ? [] : [(float.NegativeInfinity, float.NegativeInfinity)];
        float leftAt = float.NegativeInfinity; // where the runner may leave its lane after the row passed
        foreach (var row in rows)
        {
            var next = new List<(float Last, float Jump)>[] { [], [], [] };
            float changeFrom = leftAt / v, changeBy = (row.From - Clearance) / v;
            for (int a = 0; a < 3; a++)
                foreach (var (last0, jump0) in states[a])
                    for (int b = 0; b < 3; b++)
                    {
                        if (row.Lanes[b] == Need.Blocked) continue;
                        float last = last0, jump = jump0;
                        bool ok = true;
                        for (int k = 0; k < Math.Abs(a - b) && ok; k++)
                        {
                            float start = MathF.Max(changeFrom, last + Reaction);
                            ok = start + LaneChange <= changeBy;
                            last = start;
                        }
                        if (!ok) continue;
                        if (row.Lanes[b] is Need.Jump or Need.Slide)
                        {
                            float at = row.At[b] / v;
                            if (at < last + Reaction || at < jump + Airtime) continue;
                            last = at;
                            if (row.Lanes[b] == Need.Jump) jump = at;
                        }
                        Keep(next[b], (last, jump));
                    }
            if (next.All(s => s.Count == 0)) return row.From;
            states = next;
            leftAt = row.To + Clearance;
        }
        return null;
    }

    // Keeps the histories no other one beats on both times.
    private static void Keep(List<(float Last, float Jump)> list, (float Last, float Jump) s)
    {
        if (list.Exists(o => o.Last <= s.Last && o.Jump <= s.Jump)) return;
        list.RemoveAll(o => s.Last <= o.Last && s.Jump <= o.Jump);
        list.Add(s);
    }

    /// <summary>One level's obstacles as the layout placed them, grouped into rows (obstacles within 3 m along the road).</summary>
    private static List<Row> Rows(int level, int? course)
    {
        var host = new HeadlessHost(_ => { }, makeCurrent: false);
        var rt = host.Runtime;
        using var running = rt.Enter();
        var road = new GameObject(rt, "Yol").AddComponent<Spline>();
        road.SetPoints(CityDesign.LevelPoints(level).ToArray());
        var group = new GameObject(rt, "Engeller");
        LevelHazards.Build(rt, group, level, road, course);
        var placed = new List<ObstacleKind>();
        group.GetComponentsInChildren(placed, includeInactive: true);
        placed.Sort((x, y) => x.Along.CompareTo(y.Along));
        var rows = new List<Row>();
        foreach (var o in placed)
        {
            Assert.InRange(o.Lane, 0, 2);
            if (rows.Count == 0 || o.Along - rows[^1].To > 3f)
                rows.Add(new Row(o.Along, o.Along, [Need.Clear, Need.Clear, Need.Clear], new float[3], []));
            var r = rows[^1];
            rows[^1] = r = r with { To = o.Along };
            r.Kinds.Add(o.Kind);
            var need = o.Move switch { ObstacleMove.Jump => Need.Jump, ObstacleMove.Slide => Need.Slide, _ => Need.Blocked };
            var had = r.Lanes[o.Lane];
            r.Lanes[o.Lane] = had == Need.Clear || had == need ? need : Need.Blocked;
            r.At[o.Lane] = o.Along;
        }
        return rows;
    }
}
