using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Lays out one level's gold, power-ups and obstacles in its obstacle group, in rows across the three
/// lanes. Every row leaves a lane free or can be jumped or slid; rows come closer and block more lanes
/// level by level. The layout is seeded by the course (the course of the day, <see cref="DayCourse"/>): every run on one
/// course and every lap is the same city, and without a course it is the one fixed layout older recordings played.
///
/// The fair start: the rows of level 1 that a runner reaches in its first <see cref="FairStartSeconds"/>
/// at the start speed keep the starting (middle) lane free and show one obstacle kind each, in
/// <see cref="FairKinds"/> order, so a newcomer sees every kind once before one stands in the way.
/// </summary>
public static class LevelHazards
{
    public const float FirstRowAt = 70f, EndMargin = 30f, LaneWidth = 3f;
    /// <summary>The follow speed a run starts at, before any level step or power-up.</summary>
    public const float StartSpeed = 14f;
    public const float FairStartSeconds = 15f;
    public const int StartLane = 1;
    /// <summary>Rows of level 1 before this distance belong to the fair start.</summary>
    public const float FairStartUntil = StartSpeed * FairStartSeconds;
    /// <summary>The kinds of the fair rows, one per row; the bus keeps its row (the third).</summary>
    public static readonly ObstacleModels.Kind[] FairKinds =
        { ObstacleModels.Kind.Stall, ObstacleModels.Kind.Barrier, ObstacleModels.Kind.Bus, ObstacleModels.Kind.Banner, ObstacleModels.Kind.Stall };
    private static readonly float[] Gaps = { 34f, 30f, 26f, 23f };
    private static readonly PickupModels.Kind[] PowerOrder =
        { PickupModels.Kind.Magnet, PickupModels.Kind.Speed, PickupModels.Kind.Gold, PickupModels.Kind.Car };

    /// <summary>
    /// Lays out one level: the one function that places a level's obstacles and gold, whether the run scene is built or a
    /// restart takes a built one back (which it only does for the same course).
    /// </summary>
    public static void Build(GameRuntime rt, GameObject group, int level, Spline spline, int? course = null)
    {
        var rnd = new System.Random(SeedOf(level, course));
        var t = group.Transform;
        float end = CityDesign.LevelLength(level) - EndMargin;
        var look = LevelScenery.Looks[level - 1];
        int row = 0, power = level - 1, firstBlocking = -1;
        for (float d = FirstRowAt; d < end; d += Gaps[level - 1], row++)
        {
            int free;
            if (IsFair(level, d)) free = FairRow(rt, t, spline, d, row, rnd, look);
            else
            {
                if (firstBlocking < 0) firstBlocking = row;
                free = Row(rt, t, level, spline, d, row, row == firstBlocking, rnd, look);
            }
            // Gold leads into the free lane, so following it is the way through.
            for (int c = 0; c < 6; c++) Coin(rt, t, spline, d - 11f + c * 2.4f, free);
            if (row % 3 == 2 && d + 12f < end)
            {
                var kind = PowerOrder[power++ % PowerOrder.Length];
                var (p, r) = At(spline, d + 12f, rnd.Next(3), 1.1f);
                PickupModels.PowerUp(rt, t, p, r, kind);
            }
            else
            {
                int lane = rnd.Next(3);
                for (int c = 0; c < 5; c++) Coin(rt, t, spline, d + 8f + c * 2.4f, lane);
            }
        }
        group.AddComponent<LevelObstacles>();
    }

    /// <summary>The layout's random seed of one level on a course.</summary>
    public static int SeedOf(int level, int? course) => course is int c ? unchecked((int)((uint)c * 2654435761u) ^ level * 7919) : level * 7919;

    public static bool IsFair(int level, float d) => level == 1 && d < FairStartUntil;

    /// <summary>A row of the fair start: one kind, the starting lane left free.</summary>
    private static int FairRow(GameRuntime rt, Transform t, Spline spline, float d, int row, System.Random rnd, LevelScenery.Look look)
    {
        var accent = look.Blocks[rnd.Next(look.Blocks.Length)];
        var kind = FairKinds[row % FairKinds.Length];
        int side = 2 * rnd.Next(2);
        if (kind == ObstacleModels.Kind.Bus) Bus(rt, t, spline, d, side, accent);
        else
        {
            // Tall kinds stand on both sides, the lane to dodge into is plain; the others on one side.
            bool both = ObstacleKind.MoveOf(kind) == ObstacleMove.Lane;
            for (int lane = 0; lane <= 2; lane += 2)
            {
                if (lane != side && !both) continue;
                var (p, r) = At(spline, d, lane, 0f);
                Placed(ObstacleModels.Build(rt, t, p, r, kind, accent), lane, d);
            }
        }
        return StartLane;
    }

    private static void Bus(GameRuntime rt, Transform t, Spline spline, float d, int lane, Color accent)
    {
        float side = lane == 0 ? -1f : 1f;
        var (p, r) = At(spline, d, lane, 0f);
        var right = Vector3.Transform(Vector3.UnitX, r);
        var fwd = Vector3.Transform(Vector3.UnitZ, r);
        var (zone, _) = At(spline, d - 24f, 1, 0f);
        var bus = ObstacleModels.Bus(rt, t, p, r, zone, p + right * (side * 13f) + fwd * 6f, accent).bus!;
        Placed(bus.GetComponent<EnemyTrigger>()!, lane, d);
    }

    /// <summary>One row of obstacles at <paramref name="d"/> metres; returns the lane left free.</summary>
    private static int Row(GameRuntime rt, Transform t, int level, Spline spline, float d, int row, bool first, System.Random rnd, LevelScenery.Look look)
    {
        var accent = look.Blocks[rnd.Next(look.Blocks.Length)];
        // The first row that blocks anything blocks the middle lane: a runner who never swipes does not get far.
        int free = first ? 2 * rnd.Next(2) : rnd.Next(3);
        int roll = rnd.Next(10);
        bool busRow = row == 2 && level != 3;
        if (busRow)
        {
            Bus(rt, t, spline, d, free == 0 ? 2 : 0, accent);
            return free;
        }
        int blocked = first ? 2 : level switch { 1 => roll < 8 ? 1 : 2, 2 => roll < 5 ? 1 : 2, _ => roll < 3 ? 1 : 2 };
        for (int k = 1; k <= blocked; k++)
        {
            var (p, r) = At(spline, d, (free + k) % 3, 0f);
            Placed(ObstacleModels.Build(rt, t, p, r, Tall(level, rnd), accent), (free + k) % 3, d);
        }
        // From the square on, the free lane itself may need a jump or a slide.
        if (level >= 2 && roll >= 7)
        {
            var (p, r) = At(spline, d + 1f, free, 0f);
            Placed(ObstacleModels.Build(rt, t, p, r, Passable(level, rnd), accent), free, d + 1f);
        }
        return free;
    }

    // The hints read where the layout put an obstacle, exactly, rather than from where it stands on a curve.
    private static void Placed(EnemyTrigger obstacle, int lane, float d)
    {
        var kind = obstacle.GetComponent<ObstacleKind>()!;
        kind.Lane = lane;
        kind.Along = d;
    }

    private static ObstacleModels.Kind Tall(int level, System.Random rnd) => level switch
    {
        1 => rnd.Next(4) == 0 ? ObstacleModels.Kind.Barrier : ObstacleModels.Kind.Stall,
        2 => rnd.Next(3) == 0 ? ObstacleModels.Kind.Banner : ObstacleModels.Kind.Stall,
        3 => rnd.Next(4) == 0 ? ObstacleModels.Kind.Hedge : ObstacleModels.Kind.Tree,
        _ => rnd.Next(3) == 0 ? ObstacleModels.Kind.Barrier : ObstacleModels.Kind.Cart,
    };

    private static ObstacleModels.Kind Passable(int level, System.Random rnd) => level switch
    {
        2 => rnd.Next(2) == 0 ? ObstacleModels.Kind.Banner : ObstacleModels.Kind.Barrier,
        3 => ObstacleModels.Kind.Hedge,
        _ => ObstacleModels.Kind.Barrier,
    };

    private static void Coin(GameRuntime rt, Transform t, Spline spline, float d, int lane)
    {
        var (p, r) = At(spline, d, lane, 1f);
        PickupModels.Coin(rt, t, p, r);
    }

    /// <summary>A point <paramref name="height"/> above lane 0, 1 or 2 at <paramref name="d"/> metres, facing along the road.</summary>
    public static (Vector3 position, Quaternion rotation) At(Spline spline, float d, int lane, float height)
    {
        var s = spline.Evaluate(spline.Travel(0, d, 1));
        var rot = MathUtil.LookRotation(s.Forward, Vector3.UnitY);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        return (s.Position + right * ((lane - 1) * LaneWidth) + up * height, rot);
    }
}
