/*
 * Checks the geometry of splines: their length, percents measured by distance, evaluated positions
 * and directions, and travel along them. Make and Circle build a spline in a given runtime, and
 * the follower tests use them too, so a change to their shapes shifts expected values there.
 * Straight lines give exact numbers to compare with, while the circle tests curvature and the
 * closing seam.
 */
using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

public class SplineTests
{
    internal static Spline Make(GameRuntime rt, bool closed, params Vector3[] points)
    {
        var s = new GameObject(rt, "spline").AddComponent<Spline>();
        s.IsClosed = closed;
        s.SetPoints(points);
        return s;
    }

    internal static Spline Circle(GameRuntime rt, float radius, int points)
    {
        var p = new Vector3[points];
        for (int i = 0; i < points; i++)
        {
            // The first point lies on +Z and the rest turn toward +X. The last stops one step
            // short of a full turn, because the closed spline joins it to the first; repeating the
            // first point would add a stretch of no length.
            float a = 2f * MathF.PI * i / points;
            p[i] = new Vector3(radius * MathF.Sin(a), 0f, radius * MathF.Cos(a));
        }
        return Make(rt, closed: true, p);
    }

    private static GameRuntime Rt() => new(new RuntimeOptions { Seed = 1 });

    [Fact]
    public void AStraightSplineIsAsLongAsItsEndsAreApartAndPercentsAreByDistance()
    {
        var s = Make(Rt(), false, new(0, 0, 0), new(0, 0, 4), new(0, 0, 30));
        Assert.Equal(30.0, s.Length, 4);
        // The middle point is 4 units along 30, so its percent is 4/30 and not the 1/2 that
        // counting points would give.
        Assert.Equal(4.0 / 30.0, s.GetPointPercent(1), 4);
        Assert.Equal(1.0, s.GetPointPercent(2));
        var mid = s.Evaluate(0.5);
        Assert.Equal(15f, mid.Position.Z, 3);
        Assert.Equal(0f, mid.Position.X, 5);
        Assert.Equal(Vector3.UnitZ, mid.Forward);
        Assert.Equal(Vector3.UnitY, mid.Up);

        // Each leg goes 3 across and 4 up, so it is 5 long, and the two make 10.
        var diagonal = Make(Rt(), false, new(1, 2, 3), new(4, 6, 3), new(7, 10, 3));
        Assert.Equal(10.0, diagonal.Length, 4);
    }

    [Fact]
    public void AClosedSplinePassesThroughItsPointsAndJoinsUp()
    {
        var s = Circle(Rt(), 10f, 8);
        Assert.Equal(2 * Math.PI * 10, s.Length, 0); // within half a unit of the true circle
        for (int i = 0; i < s.PointCount; i++)
        {
            var at = s.Evaluate(s.GetPointPercent(i));
            Assert.True(Vector3.Distance(s.GetPoint(i).Position, at.Position) < 1e-3f, $"point {i}");
            Assert.Equal(0f, Vector3.Dot(at.Forward, Vector3.Normalize(at.Position)), 2); // tangent to the circle
        }
        Assert.True(Vector3.Distance(s.Evaluate(0).Position, s.Evaluate(1).Position) < 1e-3f);
        // A closed spline takes percents past 1 as further laps, so 1.25 is the same place as
        // 0.25.
        Assert.Equal(s.Evaluate(0.25).Position, s.Evaluate(1.25).Position);
    }

    /// <summary>
    /// On a length of 30, 0.2 to 0.5 is 0.3 × 30 = 9 either way round. In the last row -0.5 counts
    /// as 0, leaving 0.1 × 30 = 3.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1.0, 30.0)]
    [InlineData(0.2, 0.5, 9.0)]
    [InlineData(0.5, 0.2, 9.0)] // backward: same stretch, never negative
    [InlineData(1.0, 0.0, 30.0)]
    [InlineData(-0.5, 0.1, 3.0)] // clamped to the spline
    public void LengthBetweenPercentsIsTheDistanceInEitherOrder(double from, double to, double expected)
    {
        var s = Make(Rt(), false, new(0, 0, 0), new(0, 0, 10), new(0, 0, 30));
        Assert.Equal(expected, s.CalculateLength(from, to), 4);
    }

    /// <summary>
    /// Three of 30 units move the percent by 0.1. On the closed spline 0.9 + 6/30 = 1.1 wraps to
    /// 0.1, and 75/30 is 2.5 laps, which from 0.5 ends on the seam, given as 0.0 and not 1.0.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5, 3.0, 1, 0.6)]
    [InlineData(false, 0.5, 3.0, -1, 0.4)]
    [InlineData(false, 0.9, 6.0, 1, 1.0)] // open: stops at the end
    [InlineData(false, 0.1, 6.0, -1, 0.0)]
    [InlineData(true, 0.9, 6.0, 1, 0.1)] // closed: wraps
    [InlineData(true, 0.1, 6.0, -1, 0.9)]
    [InlineData(true, 0.5, 75.0, 1, 0.0)]
    public void TravelGoesADistanceEitherWay(bool closed, double from, double distance, int direction, double expected)
    {
        // Distances are given as if the spline were 30 long and scaled to its real length.
        var s = closed
            ? Make(Rt(), true, new(0, 0, 0), new(0, 0, 7.5f), new(7.5f, 0, 7.5f), new(7.5f, 0, 0))
            : Make(Rt(), false, new(0, 0, 0), new(0, 0, 30));
        double p = s.Travel(from, distance * s.Length / 30.0, direction);
        Assert.Equal(expected, p, 4);
    }
}
