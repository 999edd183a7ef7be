/*
 * Checks components that move or turn objects frame by frame: camera, follower, dragged player and
 * globe. These tests build a bare scene through World, step the runtime with frame lengths they
 * choose, and compare transforms with figures worked out by hand. The smoothing test needs no
 * scene and calls the static function directly.
 */
using System.Numerics;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

public class FollowTests
{
    /// <summary>
    /// Loads the scene before returning, so the locals that a test assigns inside build are set by
    /// the time it uses them.
    /// </summary>
    private static GameRuntime World(Action<GameRuntime> build)
    {
        var rt = new GameRuntime(new RuntimeOptions { Seed = 1 });
        rt.Scenes.Define(new SceneDefinition(0, "t", build));
        rt.Scenes.LoadImmediately(0);
        return rt;
    }

    [Fact]
    public void TheCameraKeepsItsWorldOffsetAndJumpsThereWhenTheFrameIsLong()
    {
        GameObject target = null!, cam = null!;
        var rt = World(r =>
        {
            target = new GameObject(r, "hedef");
            cam = new GameObject(r, "kamera");
            cam.Transform.Position = new Vector3(0, 5, -8);
            cam.AddComponent<CharacterCameraFollow>().target = target.Transform;
        });
        // Runs while the target is still at the origin, so the offset to keep is (0, 5, -8).
        // Moving the target before this frame would change what is measured.
        rt.Frame(0.01f);
        target.Transform.Position = new Vector3(10, 0, 100);
        rt.Frame(0.5f); // longer than 1 / smoothSpeed: the factor is clamped to 1
        Assert.Equal(new Vector3(10, 5, 92), cam.Transform.Position);

        target.Transform.Position = new Vector3(10, 0, 110);
        rt.Frame(0.02f); // a normal frame glides a tenth of the way
        // The goal is 110 - 8 = 102, 10 m beyond 92, so a tenth of the way gives 93.
        Assert.Equal(93f, cam.Transform.Position.Z, 3);
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.UnitZ) > 0.5f); // looking ahead at the target
    }

    [Fact]
    public void AFollowerWithoutATargetStaysAndOneWithATargetGlides()
    {
        GameObject a = null!, b = null!, goal = null!;
        var rt = World(r =>
        {
            goal = new GameObject(r, "hedef");
            goal.Transform.Position = new Vector3(0, 0, 10);
            a = new GameObject(r, "a");
            a.AddComponent<CharacterFollower>();
            b = new GameObject(r, "b");
            b.AddComponent<CharacterFollower>().target = goal.Transform;
        });
        rt.Frame(0.1f);
        // A null target must neither throw nor move the object.
        Assert.Equal(Vector3.Zero, a.Transform.Position);
        Assert.Equal(5f, b.Transform.Position.Z, 3); // 5 per second × 0.1 s = half way
    }

    [Theory]
    [InlineData(-3f, 3f, 0f, 100f, 30, 3f)]     // dragged far right: held at the maximum
    [InlineData(-3f, 3f, 0f, -100f, 30, -3f)]
    [InlineData(4f, 2f, 0f, 10f, 0, 4f)]        // limits the wrong way round: below the minimum gives it,
    [InlineData(4f, 2f, 5f, 10f, 0, 2f)]        // anything else the maximum
    public void DraggingStaysWithinTheWorldLimits(float min, float max, float startX, float dragPixels, int steps, float expectedX)
    {
        PlayerMovement pm = null!;
        var rt = World(r =>
        {
            pm = new GameObject(r, "surucu").AddComponent<PlayerMovement>();
            pm.movementSpeed = 10f;
            pm.smoothTime = 0.05f;
            pm.xMinLimit = min;
            pm.xMaxLimit = max;
            pm.Transform.Position = new Vector3(startX, 0, 0);
        });
        var at = new Vector2(270, 480);
        rt.Input.QueuePointer(at, true);
        rt.Frame(0.02f);
        // With steps at 0 the loop is skipped, so the division by steps never runs and the press
        // frame alone must bring X to its limit.
        for (int i = 1; i <= steps; i++)
        {
            rt.Input.QueuePointer(at + new Vector2(dragPixels * i / steps, 0), true);
            rt.Frame(0.02f);
        }
        Assert.Equal(expectedX, pm.Transform.Position.X, 3);
        Assert.Same(pm, PlayerMovement.PerRuntime.Of(rt));
        // The extra step is the press frame: 30 drag steps give 31 × 0.02 s × 10 = 6.2 m.
        Assert.Equal((steps + 1) * 0.02f * 10f, pm.Transform.Position.Z, 2); // forward at its speed every step
    }

    [Fact]
    public void SmoothDampLandsOnTheGoalInsteadOfPassingIt()
    {
        var v = Vector3.Zero;
        var p = Vector3.Zero;
        // 200 steps of 0.02 s make 4 s, forty times the smoothing time, so what is left of the gap
        // is below the tolerance.
        for (int i = 0; i < 200; i++) p = PlayerMovement.SmoothDamp(p, new Vector3(1, 0, 0), ref v, 0.1f, 0.02f);
        Assert.Equal(1f, p.X, 4);
        // A smoothing time of zero must not yield NaN, which would fail both checks below. The
        // velocity carries over from the loop.
        var at = PlayerMovement.SmoothDamp(new Vector3(2, 0, 0), new Vector3(2, 0, 0), ref v, 0f, 0.02f);
        Assert.Equal(2f, at.X);
        Assert.True(v.Length() < 1e-3f);
    }

    [Fact]
    public void TheGlobeTurnsAboutTheWorldVertical()
    {
        GameObject globe = null!;
        var rt = World(r =>
        {
            var tilted = new GameObject(r, "egik");
            tilted.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(30, 0, 0));
            globe = new GameObject(r, "kure", tilted.Transform);
            globe.AddComponent<EarthSpinScript>().speed = 90f;
        });
        var before = globe.Transform.Rotation;
        rt.Frame(1f);
        // Multiplying by the inverse on the right leaves the turn in world space. A spin about the
        // tilted parent's own axis would give an axis Y of about 0.87 (cos 30°), not 1.
        var turned = globe.Transform.Rotation * Quaternion.Inverse(before);
        var axis = Vector3.Normalize(new Vector3(turned.X, turned.Y, turned.Z));
        Assert.Equal(1f, MathF.Abs(axis.Y), 3);
        // The absolute value is taken because a quaternion and its negative are the same rotation.
        Assert.Equal(90f, 2f * MathF.Acos(MathF.Abs(turned.W)) * MathUtil.Rad2Deg, 1);
    }
}
