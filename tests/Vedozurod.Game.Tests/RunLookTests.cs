/*
 * Checks the look of a run through its scene objects, by active flags, transforms, mesh shapes and
 * colours, without comparing pictures. Tests that need play put pickups or obstacles ahead of the
 * runner, or swipe, then let game time pass and read the objects again. The obstacle tests build
 * models directly and look for the parts named as pattern marks, and the gate test searches the
 * gates of the run scene by child name.
 */
using System.Numerics;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

/// <summary>The power-up icons and their rings, the runner's shadow and the chase camera under the gates.</summary>
public class RunLookTests
{
    /// <summary>
    /// Counts the ring segments that are switched on; the rings are indexed by the numeric value of
    /// the kind.
    /// </summary>
    private static int Lit(PowerUpIcons hud, PowerUpKind kind)
    {
        int n = 0;
        foreach (var s in hud.Rings[(int)kind]) if (s.GameObject.ActiveSelf) n++;
        return n;
    }

    [Fact]
    public void EachPowerUpShowsAnIconWhoseRingShrinksWithTheTimeLeft()
    {
        var f = new HazardFixture();
        var hud = PowerUpIcons.Instance!;
        f.PowerUpAhead(PickupModels.Kind.Magnet);
        f.Step(2);
        var icon = hud.Icons[(int)PowerUpKind.Magnet]!;
        Assert.True(icon.ActiveInHierarchy);
        Assert.Equal(PowerUpIcons.SegmentCount, Lit(hud, PowerUpKind.Magnet));

        float[] fill = new float[3];
        int[] lit = new int[3];
        for (int i = 0; i < 3; i++)
        {
            // Three samples, 1.5 s apart, of a magnet that lasts 6 s: the fill should be near
            // 0.75, 0.5 and 0.25.
            f.RunFor(1.5f);
            fill[i] = hud.Fill(PowerUpKind.Magnet);
            lit[i] = Lit(hud, PowerUpKind.Magnet);
            Assert.Equal(hud.Remaining(PowerUpKind.Magnet) / 6f, fill[i], 3);
            // Rounding up keeps a segment lit as long as any time is left. With 12 segments, for
            // instance, a fill of 0.26 gives 3.12 and so 4 lit.
            Assert.Equal((int)MathF.Ceiling(fill[i] * PowerUpIcons.SegmentCount), lit[i]);
        }
        Assert.True(fill[0] > fill[1] && fill[1] > fill[2], string.Join(",", fill));
        Assert.InRange(fill[1], 0.45f, 0.55f); // 3 s of 6 gone
        Assert.True(lit[0] > lit[1] && lit[1] > lit[2]);

        // Speed comes in beside it; the magnet's icon goes when the magnet does.
        f.PowerUpAhead(PickupModels.Kind.Speed);
        f.Step(2);
        Assert.True(hud.Icons[(int)PowerUpKind.Speed]!.ActiveInHierarchy);
        // Takes the magnet from about 4.5 s past its 6 s, while the 3 s speed burst has some 1.4 s
        // left. The further 1.5 s below ends that one too.
        f.RunFor(1.6f);
        Assert.False(f.Game.magnetSystem!.magnetActive);
        Assert.False(icon.ActiveSelf);
        Assert.True(hud.Icons[(int)PowerUpKind.Speed]!.ActiveSelf);
        f.RunFor(1.5f);
        Assert.False(hud.Icons[(int)PowerUpKind.Speed]!.ActiveSelf);
    }

    [Fact]
    public void ASecondSpeedBurstRunsTheRingOnButASecondCarDoesNotAndACrashClearsThem()
    {
        var f = new HazardFixture();
        var hud = PowerUpIcons.Instance!;
        f.PowerUpAhead(PickupModels.Kind.Speed);
        f.Step(2);
        f.RunFor(2f);
        f.PowerUpAhead(PickupModels.Kind.Speed);
        f.Step(2);
        // About 1 s of the first burst was left. The second sets the time back to 3 s; adding to
        // it would give about 4.
        Assert.InRange(hud.Remaining(PowerUpKind.Speed), 2.9f, 3f);

        f.PowerUpAhead(PickupModels.Kind.Car);
        f.Step(2);
        f.RunFor(3f);
        f.PowerUpAhead(PickupModels.Kind.Car);
        f.Step(2);
        // Some 3 s after the first car about 4 s remain, so the second car has not started the
        // time afresh.
        Assert.InRange(hud.Remaining(PowerUpKind.Car), 3.8f, 4.1f); // the first car's time, as car mode itself
        Assert.True(hud.Icons[(int)PowerUpKind.Car]!.ActiveSelf);

        // Longer than the 4.1 s that can be left at most, so the car has run out before the magnet
        // and the crash.
        f.RunFor(4.5f);
        Assert.False(hud.Icons[(int)PowerUpKind.Car]!.ActiveSelf);
        // A running magnet gives the crash an icon to clear; without one the final check would
        // prove nothing.
        f.PowerUpAhead(PickupModels.Kind.Magnet);
        f.Step(2);
        f.ObstacleAhead(2f);
        Assert.True(f.Host.RunUntil(() => f.Game.gameover, 2f));
        // One more frame after the crash, for the icons to be updated.
        f.Step();
        foreach (var icon in hud.Icons) Assert.False(icon!.ActiveSelf);
    }

    [Fact]
    public void TheShadowFollowsTheLanesStaysOnTheRoadInAJumpAndShrinks()
    {
        var f = new HazardFixture(prefs: p => p.SetInt(FirstRunHints.PrefKey, FirstRunHints.AllLearned));
        Transform shadow = null!;
        // The shadow is looked up among the follower's direct children. It does not hang under the
        // runner, whose own height changes in a jump.
        for (int i = 0; i < f.Follower.Transform.ChildCount; i++)
            if (f.Follower.Transform.GetChild(i).GameObject.Name == "Golge") shadow = f.Follower.Transform.GetChild(i);
        Assert.NotNull(shadow);
        f.Step();
        // Height and size at rest are the measure for the checks in the air and after the landing.
        var ground = shadow.LocalPosition.Y;
        var size = shadow.LocalScale.X;
        f.Run.Swipe(new Vector2(150, 0));
        f.RunFor(0.4f);
        Assert.Equal(f.Player.LocalPosition.X, shadow.LocalPosition.X, 3);
        // The lane change is over after 0.4 s, and the right lane lies at x = 3.
        Assert.Equal(3f, shadow.LocalPosition.X, 2);
        f.Run.Swipe(new Vector2(0, 150));
        f.RunFor(0.25f); // near the top of the jump
        Assert.True(f.Player.LocalPosition.Y > 1.5f);
        Assert.Equal(ground, shadow.LocalPosition.Y, 4);
        Assert.True(shadow.LocalScale.X < size * 0.75f);
        // By now 0.85 s have passed since the jump swipe, so the runner has landed and the shadow
        // must have its full size again.
        f.RunFor(0.6f);
        Assert.Equal(size, shadow.LocalScale.X, 2);
    }

    /// <summary>The chase camera's position each frame while the runner jumps again and again through level 1's gate.</summary>
    private static bool CameraEntersACrossbar(bool avoid)
    {
        var f = new HazardFixture(prefs: p => p.SetInt(FirstRunHints.PrefKey, FirstRunHints.AllLearned));
        CharacterCameraFollow? follow = null;
        f.Runtime.Scenes.ForEachObject(g => { if (g.ActiveInHierarchy && g.GetComponent<CharacterCameraFollow>() is { } c) follow = c; });
        Assert.NotNull(follow);
        // A copy, because clearing the camera's own list below turns off its avoidance, while the
        // bars must still be measured against.
        var bars = new List<Transform>(follow!.crossbars);
        Assert.Contains(bars, b => b.GameObject.Name == "KemerUst");
        if (!avoid) follow.crossbars.Clear();
        var spline = f.Follower.Spline!;
        bool inside = false;
        // The condition doubles as a probe that runs on each frame: it swipes again whenever the
        // runner is not jumping, tests the camera against each active bar and ends the run 15 past
        // the gate. The 10 s limit applies if he never gets there.
        f.Host.RunUntil(() =>
        {
            float d = (float)(f.Follower.Result.Percent * spline.Length);
            if (!f.Run.Touch.isJumping) f.Run.Swipe(new Vector2(0, 150));
            var p = follow.Transform.Position;
            foreach (var bar in bars)
            {
                if (!bar.GameObject.ActiveInHierarchy) continue;
                var local = bar.InverseTransformPoint(p); // the bar is a unit cube
                // Turns a margin of 0.3 in world units into the bar's own scale. For a bar 6 wide
                // that is 0.05, so the camera counts as inside while its local X is within 0.55 of
                // the centre.
                var grow = new Vector3(0.3f) / Vector3.Abs(bar.LocalScale);
                if (MathF.Abs(local.X) < 0.5f + grow.X && MathF.Abs(local.Y) < 0.5f + grow.Y && MathF.Abs(local.Z) < 0.5f + grow.Z) inside = true;
            }
            return d > CityDesign.GateAt + 15f;
        }, 10f);
        return inside;
    }

    [Fact]
    public void TheChaseCameraNeverGoesThroughAGatesCrossbarEvenWhenTheRunnerJumpsUnderIt()
    {
        // The control run: with avoidance off the camera must hit the bar, or the second check
        // would pass without testing anything.
        Assert.True(CameraEntersACrossbar(avoid: false), "the test does not reach the crossbar at all");
        Assert.False(CameraEntersACrossbar(avoid: true));
    }

    /// <summary>
    /// Weighted brightness from 0 for black to 1 for white, taken straight from the 0 to 255
    /// channels. Pure red gives 0.2126, so a strong colour can still be dark.
    /// </summary>
    private static float Luminance(Color c) => (0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B) / 255f;

    [Theory]
    [InlineData(ObstacleModels.Kind.Barrier, MeshShape.Cube)]
    [InlineData(ObstacleModels.Kind.Hedge, MeshShape.Cube)]
    [InlineData(ObstacleModels.Kind.Banner, MeshShape.Cone)]
    public void ObstaclesToJumpOrSlideCarryAPatternOfDarkAndLightNotOnlyAColour(ObstacleModels.Kind kind, MeshShape shape)
    {
        var f = new HazardFixture();
        // Goes through the block colours of each level look, as the pattern has to keep a dark and
        // a light part beside any of them.
        foreach (var look in LevelScenery.Looks)
            foreach (var accent in look.Blocks)
            {
                var o = ObstacleModels.Build(f.Runtime, null, new Vector3(0, 0, -50), Quaternion.Identity, kind, accent);
                var marks = new List<MeshRenderer>();
                o.GameObject.GetComponentsInChildren(marks);
                // Leaves only the pattern parts, so the obstacle's body can't supply the dark or
                // light colour that is asked for.
                marks.RemoveAll(r => r.GameObject.Name != ObstacleModels.Mark);
                Assert.True(marks.Count >= 6, $"{kind}: {marks.Count} pattern parts");
                Assert.All(marks, r => Assert.Equal(shape, r.Shape));
                Assert.Contains(marks, r => Luminance(r.Color) < 0.2f);
                Assert.Contains(marks, r => Luminance(r.Color) > 0.9f);
                o.GameObject.SetActive(false);
            }
    }

    [Fact]
    public void TallObstaclesCarryNoPatternSoThePatternAloneSaysJumpOrSlide()
    {
        var f = new HazardFixture();
        foreach (var kind in new[] { ObstacleModels.Kind.Stall, ObstacleModels.Kind.Tree, ObstacleModels.Kind.Cart })
        {
            var o = ObstacleModels.Build(f.Runtime, null, new Vector3(0, 0, -50), Quaternion.Identity, kind, Color.White);
            var parts = new List<MeshRenderer>();
            o.GameObject.GetComponentsInChildren(parts);
            // The counterpart of the test above: if a tall obstacle had even one mark, the pattern
            // would no longer tell the player that he can jump or slide.
            Assert.DoesNotContain(parts, r => r.GameObject.Name == ObstacleModels.Mark);
        }
    }
}

public class GateLookTests
{
    [Fact]
    public void TheLoopGateAndTheOnwardGateDifferInShapeNotOnlyInColour()
    {
        var run = new RunFixture();
        for (int level = 1; level <= 4; level++)
        {
            var gate = run.Runtime.Scenes.Find("Kapi" + level)!.Transform;
            // Searches two levels down, zone and then part, and gives null when either is missing.
            // The null checks below therefore mean something only because the same zone is also
            // shown to have its own crest.
            MeshShape? Crest(string zone, string part)
            {
                for (int i = 0; i < gate.ChildCount; i++)
                {
                    var z = gate.GetChild(i);
                    if (z.GameObject.Name != zone) continue;
                    for (int k = 0; k < z.ChildCount; k++)
                        if (z.GetChild(k).GameObject.Name == part) return z.GetChild(k).GameObject.GetComponent<MeshRenderer>()!.Shape;
                }
                return null;
            }
            Assert.Equal(MeshShape.Cylinder, Crest("DonguKapisi" + level, "Halka"));
            Assert.Null(Crest("DonguKapisi" + level, "OkUcu"));
            Assert.Equal(MeshShape.Cone, Crest("YeniHaritaKapisi" + level, "OkUcu"));
            Assert.Null(Crest("YeniHaritaKapisi" + level, "Halka"));
        }
    }
}
