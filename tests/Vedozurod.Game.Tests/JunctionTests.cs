/*
 * Checks when a follower on spline A changes to spline B at a node, and when it must stay on A.
 * Each test joins the splines through NodeAt, sets a speed, runs simulated seconds and compares
 * the spline and Z with speed × time. Points lie 10 m apart, with A starting at z=0 and B at z=50,
 * so a change of spline shows as a jump in Z.
 */
using System.Numerics;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

public class JunctionTests
{
    /// <summary>
    /// The order of the connections matters: from gets index 0 and to index 1, the numbers a Bridge
    /// uses in A and B. Without bridges the node gets no JunctionSwitch.
    /// </summary>
    private static Node NodeAt(TrackFixture t, Spline from, int fromPoint, Spline to, int toPoint, params Bridge[] bridges)
    {
        var go = new GameObject(t.Runtime, "node");
        var node = go.AddComponent<Node>();
        node.AddConnection(from, fromPoint);
        node.AddConnection(to, toPoint);
        if (bridges.Length > 0) go.AddComponent<JunctionSwitch>().Bridges = bridges;
        return node;
    }

    /// <summary>
    /// Leads from connection 0 to connection 1, the order NodeAt adds them in, for a follower
    /// moving forward.
    /// </summary>
    private static readonly Bridge Forward = new() { Active = true, A = 0, B = 1, ADirection = 0, BDirection = 1 };

    [Fact]
    public void ASwitchKeepsTheDistanceOvershotPastTheNode()
    {
        var t = new TrackFixture();
        NodeAt(t, t.A, 5, t.B, 2, Forward); // A's point 5 is z=50, B's point 2 is z=70
        t.Follower.FollowSpeed = 37f;       // an uneven step, so the overshoot is not zero
        // 55.5 m in all: 50 on A and 5.5 on B, so the follower should end near z=75.5.
        t.Run(1.5f);
        Assert.Same(t.B, t.Follower.Spline);
        // Total distance run equals speed × time: 50 m on A, the rest on B from its point 2.
        float expectedOnB = 37f * 1.5f - 50f;
        float onB = t.Follower.Transform.Position.Z - 70f;
        Assert.Equal(expectedOnB, onB, 0.8f);
    }

    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.2, 0.0)]
    [InlineData(0.2, 0.9)]
    public void TheOvershootAndThePlaceOnTheNewSplineHoldWithAClipRangeThatDoesNotStartAtZero(double clipFrom, double clipTo)
    {
        var t = new TrackFixture();
        NodeAt(t, t.A, 5, t.B, 4, Forward); // A's point 5 is z=50, B's point 4 is z=90
        t.Follower.ClipFrom = clipFrom;
        if (clipTo > 0) t.Follower.ClipTo = clipTo;
        t.Follower.SetPercent(0);
        float startZ = t.Follower.Transform.Position.Z;
        Assert.Equal((float)(clipFrom * 100), startZ, 3);
        t.Follower.FollowSpeed = 37f;
        t.Run(1.5f);
        Assert.Same(t.B, t.Follower.Spline);
        // With clipFrom 0.2 the start is z=20, so 30 m are used up on A and 25.5 remain for B,
        // giving z=115.5; from z=0 only 5.5 remain, giving 95.5.
        float expectedOnB = 37f * 1.5f - (50f - startZ);
        Assert.Equal(90f + expectedOnB, t.Follower.Transform.Position.Z, 0.8f);
        Assert.Equal(t.Follower.Percent, t.Route._lastPercent, 6); // the clip range's percent, as it says
    }

    [Theory]
    [InlineData(false, true, 1, false)]   // inactive bridge: stays on A
    [InlineData(true, true, 1, true)]
    [InlineData(true, true, -1, false)]   // wrong required direction
    [InlineData(true, false, 1, false)]   // a = b never used
    public void OnlyAnActiveFittingBridgeIsTaken(bool active, bool distinctEnds, int bDirection, bool switched)
    {
        var t = new TrackFixture();
        NodeAt(t, t.A, 5, t.B, 2, new Bridge { Active = active, A = 0, B = distinctEnds ? 1 : 0, ADirection = 0, BDirection = bDirection });
        t.Follower.FollowSpeed = 30f;
        t.Run(2.2f);
        Assert.Equal(switched, t.Follower.Spline == t.B);
    }

    [Fact]
    public void ANodePassedWithinASecondOfAnotherIsIgnoredEvenIfTheFirstHadNoSwitch()
    {
        var t = new TrackFixture();
        NodeAt(t, t.A, 1, t.B, 0);            // no junction switch, but starts the lock
        NodeAt(t, t.A, 2, t.B, 1, Forward);   // 10 m later: inside the lock at 30 m/s
        t.Follower.FollowSpeed = 30f;
        // The nodes are passed at about 0.33 s and 0.67 s; the lock from the first still holds at
        // 1 s and has run out by 2 s.
        t.Run(1f);
        Assert.Same(t.A, t.Follower.Spline);
        Assert.True(t.Route.isChange);
        t.Run(1f);
        Assert.False(t.Route.isChange);
    }

    [Fact]
    public void AReturnLineSendsTheFollowerBackwardAlongTheNewSpline()
    {
        var t = new TrackFixture();
        var node = NodeAt(t, t.A, 5, t.B, 5, Forward);
        node.GetComponent<JunctionSwitch>()!.IsReturnLine = true;
        t.Follower.FollowSpeed = 20f;
        // 50 m on A, then 10 m back from z=100 on B, so about z=90.
        t.Run(3f);
        Assert.Same(t.B, t.Follower.Spline);
        Assert.Equal(-1, t.Follower.Direction);
        Assert.True(t.Follower.Transform.Position.Z < 100f);
    }

    [Fact]
    public void BadJunctionDataLeavesTheRunGoing()
    {
        var t = new TrackFixture();
        var empty = new GameObject(t.Runtime, "bos");
        var node = empty.AddComponent<Node>();
        node.AddConnection(t.A, 2);
        empty.AddComponent<JunctionSwitch>(); // no bridges
        NodeAt(t, t.A, 6, t.B, 0, new Bridge { Active = true, A = 0, B = 7, BDirection = 1 }); // bridge to a missing connection
        t.Follower.FollowSpeed = 30f;
        t.Follower.Wrap = WrapMode.Default;
        t.Run(6f); // runs to the end of A, which does not wrap
        Assert.Same(t.A, t.Follower.Spline);
        Assert.Equal(100f, t.Follower.Transform.Position.Z, 0.5f);
        // Bad data may be reported once, but must not log an error again on later frames.
        Assert.True(t.Runtime.Log.Snapshot().Count(l => l.Kind == LogKind.Error) <= 1);
    }

    [Fact]
    public void TheFixedRedirectPlacesTheFollowerAtItsPointAfterTheFrame()
    {
        TrackFixture t = null!;
        t = new TrackFixture((f, rt) =>
        {
            var runner = f.Follower.GameObject;
            f.Route.Enabled = false;
            var nc = runner.AddComponent<NodeConnector>();
            nc.targetSpline = f.B;
            nc.targetPointIndex = 10; // the end of B: percent 1
        });
        t.Route.Enabled = false;
        NodeAt(t, t.A, 2, t.B, 0);
        t.Follower.FollowSpeed = 20f;
        t.Follower.Wrap = WrapMode.Default;
        // 24 m is enough to pass the node at z=20. Carrying on along B from its point 0 would give
        // about z=54, so 150 shows that the target point was used.
        t.Run(1.2f);
        Assert.Same(t.B, t.Follower.Spline);
        Assert.Equal(150f, t.Follower.Transform.Position.Z, 0.5f);
    }
}
