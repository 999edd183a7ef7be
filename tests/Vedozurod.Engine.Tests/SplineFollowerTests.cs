/*
 * Moves a SplineFollower along small splines with fixed frame times and checks its position,
 * facing, wrapping and events. Rig builds the runtime, the spline and the follower, and writes
 * motion and node events into one shared list, so their order can be compared. Tests attach nodes
 * with NodeAt, set speed and direction, then step with Frames; distances follow from speed × time.
 * The junction test also moves the follower to another spline from inside its node event, and the
 * last test measures allocation without the rig.
 */
using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

public class SplineFollowerTests
{
    private sealed class Rig
    {
        public readonly GameRuntime Rt = new(new RuntimeOptions { Seed = 1 });
        public readonly SplineFollower Follower;
        public readonly List<string> Events = new();

        public Rig(Spline? spline = null, Func<GameRuntime, Spline>? make = null)
        {
            var s = spline ?? make?.Invoke(Rt) ?? SplineTests.Make(Rt, false, new(0, 0, 0), new(0, 0, 10), new(0, 0, 20), new(0, 0, 30));
            Follower = new GameObject(Rt, "runner").AddComponent<SplineFollower>();
            Follower.Spline = s;
            Follower.OnMotionApplied += () => Events.Add("motion");
            Follower.OnNode += passed =>
            {
                foreach (var p in passed) Events.Add($"node:{p.Node.GameObject.Name}:{p.ConnectionIndex}");
            };
        }

        public Spline Spline => Follower.Spline!;
        public Vector3 Position => Follower.Transform.Position;
        public int Nodes => Events.Count(e => e.StartsWith("node"));

        /// <summary>
        /// The other spline is connected first, so the rig's own connection has index 1 when there
        /// is another spline and 0 when there is none. Expected strings such as "node:n:1" and the
        /// junction listener depend on that order.
        /// </summary>
        public Node NodeAt(string name, int point, Spline? other = null, int otherPoint = 0)
        {
            var node = new GameObject(Rt, name).AddComponent<Node>();
            if (other != null) node.AddConnection(other, otherPoint);
            node.AddConnection(Spline, point);
            return node;
        }

        public void Frames(int n, float dt = 0.1f)
        {
            for (int i = 0; i < n; i++) Rt.Frame(dt);
        }
    }

    [Fact]
    public void FollowSpeedIsDistancePerSecondAndTheObjectFacesItsWayOfTravel()
    {
        var rig = new Rig(make: rt => SplineTests.Make(rt, false, new(0, 0, 0), new(0, 0, 100)));
        rig.Follower.FollowSpeed = 10f;
        // One second at 10 units a second covers 10 of the 100 units, hence percent 0.1.
        rig.Frames(60, 1f / 60f);
        Assert.Equal(10f, rig.Position.Z, 3);
        Assert.Equal(0.1, rig.Follower.Percent, 4);
        Assert.Equal(0.1, rig.Follower.Result.Percent, 4);
        Assert.True(Vector3.Distance(Vector3.UnitZ, rig.Follower.Transform.Forward) < 1e-4f);

        rig.Follower.FollowSpeed = 20f;
        rig.Follower.Direction = -1;
        // A quarter of a second at 20 goes 5 units back, from 10 to 5, and the object turns to
        // face backward.
        rig.Frames(15, 1f / 60f);
        Assert.Equal(5f, rig.Position.Z, 3);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, rig.Follower.Transform.Forward) < 1e-4f);

        // Each switch is tried alone: with either one failing to hold the follower, a second at
        // speed 20 would carry it off 5.
        rig.Follower.Enabled = false;
        rig.Frames(10);
        rig.Follower.Enabled = true;
        rig.Follower.Follow = false;
        rig.Frames(10);
        Assert.Equal(5f, rig.Position.Z, 3);
    }

    /// <summary>
    /// On a spline 10 long, 0.95 is 9.5 and one unit more is 10.5. Default stops at 10 (1.0), Loop
    /// carries the half unit over to 0.5 (0.05), and PingPong turns it back to 9.5 (0.95) with the
    /// direction reversed. The rows that start at 0.05 mirror this at the other end.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Default, 0.95, 1, 1.0, 1)]
    [InlineData(WrapMode.Loop, 0.95, 1, 0.05, 1)]
    [InlineData(WrapMode.Loop, 0.05, -1, 0.95, -1)]
    [InlineData(WrapMode.PingPong, 0.95, 1, 0.95, -1)]
    [InlineData(WrapMode.PingPong, 0.05, -1, 0.05, 1)]
    public void AtTheEndTheWrapModeDecidesWhereTheLeftoverDistanceGoes(
        WrapMode wrap, double start, int direction, double expected, int directionAfter)
    {
        var rig = new Rig(make: rt => SplineTests.Make(rt, false, new(0, 0, 0), new(0, 0, 10)));
        rig.Follower.Wrap = wrap;
        rig.Follower.Direction = direction;
        rig.Follower.SetPercent(start);
        rig.Follower.FollowSpeed = 10f;
        rig.Frames(1); // 1 unit: half of it past the end
        Assert.Equal(expected, rig.Follower.Percent, 4);
        Assert.Equal(directionAfter, rig.Follower.Direction);
    }

    [Fact]
    public void AtTheEndWithoutWrappingTheFollowerStaysQuietly()
    {
        var rig = new Rig();
        rig.NodeAt("end", 3);
        rig.Follower.FollowSpeed = 10f;
        // Fifty units are asked of a spline 30 long, so the last frames are spent standing at the
        // end: they still raise the motion event, but the end node is reported only on arrival.
        rig.Frames(50);
        Assert.Equal(1.0, rig.Follower.Percent);
        Assert.Equal(new Vector3(0, 0, 30), rig.Position);
        Assert.Equal(1, rig.Nodes);
        Assert.Equal(50, rig.Events.Count(e => e == "motion"));
        Assert.DoesNotContain(rig.Rt.Log.Snapshot(), l => l.Kind == LogKind.Error);
    }

    [Fact]
    public void ANodeIsReportedOnceWhenItsPointIsReachedAfterTheMotion()
    {
        var rig = new Rig();
        rig.NodeAt("n", 1, other: SplineTests.Make(rig.Rt, false, new(0, 0, 10), new(10, 0, 10)));
        rig.Follower.FollowSpeed = 10f;
        rig.Frames(9);
        Assert.Equal(0, rig.Nodes);
        rig.Frames(1); // arrives on the point at 10
        // Skipping nine entries drops the motions of the frames before, leaving what the arriving
        // frame raised: the motion first, then the node.
        Assert.Equal(new[] { "motion", "node:n:1" }, rig.Events.Skip(9));
        rig.Frames(10);
        Assert.Equal(1, rig.Nodes);

        rig.Follower.Direction = -1; // coming back over it counts again
        // The follower stands at 20, and 15 units back take it over the point at 10 to 5.
        rig.Frames(15);
        Assert.Equal(2, rig.Nodes);
    }

    [Fact]
    public void LoopingReportsTheNodesOnBothSidesOfTheSeamInOrder()
    {
        var rig = new Rig();
        rig.NodeAt("start", 0);
        rig.NodeAt("end", 3);
        rig.Follower.Wrap = WrapMode.Loop;
        rig.Follower.SetPercent(0.9);
        rig.Follower.FollowSpeed = 50f;
        // From 27, five units reach the end at 30 and go on to 2, so one frame passes both nodes,
        // the end before the start.
        rig.Frames(1);
        Assert.Equal(new[] { "node:end:0", "node:start:0" }, rig.Events.Where(e => e != "motion"));
        Assert.Equal(2.0 / 30.0, rig.Follower.Percent, 4);

        var loop = new Rig(make: rt => SplineTests.Circle(rt, 10f, 6));
        loop.NodeAt("top", 0);
        loop.Follower.Wrap = WrapMode.Loop;
        loop.Follower.FollowSpeed = (float)loop.Spline.Length;
        // Speed equals one lap a second, so 25 frames of 0.1 s make 2.5 laps. The node under the
        // starting position is not counted, only the two returns to it.
        loop.Frames(25); // two and a half laps from the node's point
        Assert.Equal(2, loop.Nodes);
    }

    [Fact]
    public void SettingThePercentPlacesTheObjectAndReportsNodesOnlyWhenAsked()
    {
        var rig = new Rig();
        rig.NodeAt("n", 2);
        rig.Follower.SetPercent(0.9);
        Assert.Equal(27f, rig.Position.Z, 3);
        Assert.Equal(0, rig.Nodes);
        // Going from 27 to 3 crosses the node at 20, yet checkTriggers alone does not report it;
        // handleJunctions on the way back does.
        rig.Follower.SetPercent(0.1, checkTriggers: true);
        Assert.Equal(0, rig.Nodes);
        rig.Follower.SetPercent(0.9, handleJunctions: true);
        Assert.Equal(1, rig.Nodes);
        Assert.DoesNotContain("motion", rig.Events);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void AJunctionListenerMovesTheFollowerOntoAnotherSplineKeepingTheOvershoot(int newDirection)
    {
        var rig = new Rig(make: rt => SplineTests.Make(rt, false, new(0, 0, 0), new(0, 0, 10), new(0, 0, 20)));
        var across = SplineTests.Make(rig.Rt, false, new(-20, 0, 10), new(0, 0, 10), new(20, 0, 10));
        rig.NodeAt("junction", 1, other: across, otherPoint: 1);
        var f = rig.Follower;
        double last = 0;
        // The motion event comes before the node event, so by the time the listener below runs,
        // last holds the percent already past the junction.
        f.OnMotionApplied += () => last = f.Percent;
        f.OnNode += passed =>
        {
            var from = passed[0].Node.Connections[1];
            var to = passed[0].Node.Connections[0];
            // The overshoot is the distance from the junction's point to where the motion ended:
            // 10.5 - 10 = 0.5 here. It must be measured on the old spline, before the switch,
            // because percents of one spline mean nothing on another.
            double excess = from.Spline.CalculateLength(from.Spline.GetPointPercent(from.PointIndex), f.UnclipPercent(last));
            f.Spline = to.Spline;
            f.RebuildImmediate();
            double start = f.ClipPercent(to.Spline.GetPointPercent(to.PointIndex));
            f.Direction = newDirection;
            // Starts at the junction's point on the new spline and spends the overshoot in the new
            // direction, ending at x = 0.5 or -0.5. With handleJunctions left out, this placement
            // does not report the node a second time.
            f.SetPercent(to.Spline.Travel(start, excess, f.Direction));
        };
        f.FollowSpeed = 15f;
        rig.Frames(7); // 10.5 along: half a unit past the junction
        Assert.Same(across, f.Spline);
        Assert.True(Vector3.Distance(new Vector3(0.5f * newDirection, 0, 10), rig.Position) < 1e-3f);
        // Two more frames at 1.5 units each add 3 to the half unit, which shows that following
        // carries on along the new spline.
        rig.Frames(2);
        Assert.True(Vector3.Distance(new Vector3(3.5f * newDirection, 0, 10), rig.Position) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitX * newDirection, f.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void FollowingAllocatesNothingPerFrame()
    {
        var rt = new GameRuntime(new RuntimeOptions { Seed = 1 });
        var spline = SplineTests.Circle(rt, 25f, 12);
        new GameObject(rt, "a").AddComponent<Node>().AddConnection(spline, 0);
        new GameObject(rt, "b").AddComponent<Node>().AddConnection(spline, 6);
        var f = new GameObject(rt, "runner").AddComponent<SplineFollower>();
        f.Spline = spline;
        f.Wrap = WrapMode.Loop;
        f.FollowSpeed = 40f;
        int nodes = 0, motions = 0;
        f.OnNode += passed => nodes += passed.Count;
        f.OnMotionApplied += () => motions++;
        // Warms up the follower and its listeners, so that first-use allocations fall outside the
        // measured stretch.
        for (int i = 0; i < 30; i++) rt.Frame(1f / 60f);

        // Only the follower is measured, so another subsystem's allocation cannot hide or fail this.
        rt.Time.DeltaTime = 1f / 60f;
        double sum = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            // Changing the mode halfway puts both the looping and the turning paths under
            // measurement.
            if (i == 300) f.Wrap = WrapMode.PingPong;
            ((Component)f).Update();
            sum += spline.Travel(f.Percent, 1.0, -1) + spline.Evaluate(0.3).Position.X;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against an empty measurement: zero allocation would prove nothing if no node had
        // been passed or no motion applied. Using sum also keeps the Travel and Evaluate results
        // from being unused.
        Assert.True(nodes >= 4 && motions >= 600 && sum != 0);
        Assert.Equal(0, allocated);
    }
}
