/*
 * Checks the easing curves and the tweens that move, turn, scale, jump and shake a transform. The
 * tests start tweens, advance the runtime in fixed frames, then read the transform, the completion
 * callbacks and the count of active tweens. A tween's clock runs from the moment it is created, so
 * the place of creation decides its first value: one made between frames has moved after the next
 * frame, while one made in Update is evaluated at progress 0 in that same frame. One made by a
 * completion callback waits for the next frame.
 */
using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

public class TweenTests
{
    private const float Dt = 1f / 60f;

    private static GameRuntime NewRuntime() => new(new RuntimeOptions { Seed = 7 });

    private static void Step(GameRuntime rt, int frames)
    {
        for (int i = 0; i < frames; i++) rt.Frame(Dt);
    }

    /// <summary>
    /// Signed degrees, so a lean to the other side reads as -15 and not as 345.
    /// </summary>
    private static float YawOf(Transform t) => MathUtil.ToEulerDegrees(t.LocalRotation).Y;

    /// <summary>Runs an action in its Update on a chosen frame, as game behaviours start tweens.</summary>
    private sealed class StartsInUpdate : Component
    {
        public Action? Once;
        protected internal override void Update()
        {
            var a = Once;
            // Cleared before the call, so the action runs once and may set a new one for a later
            // frame.
            Once = null;
            a?.Invoke();
        }
    }

    /// <summary>
    /// InQuad squares the progress, 0.5 to 0.25, and OutQuad mirrors it to 0.75. InOutQuad joins
    /// both halves: 2 × 0.25² = 0.125 at a quarter, 1 - 0.125 = 0.875 at three quarters. The Back
    /// and Elastic rows show that results can leave the range 0 to 1, so users of an easing must
    /// not rely on that range.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    public void EasingsMatchReferenceValues(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void EveryEasingStartsAtZeroAndEndsAtOneAndBackOvershoots()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
            // Close to the end the curve must already be near 1, so no easing may jump there on
            // its last step.
            Assert.Equal(1f, Easing.Evaluate(ease, 0.9999f), 1);
        }
        float peak = 0f;
        for (int i = 0; i <= 100; i++) peak = MathF.Max(peak, Easing.Evaluate(Ease.OutBack, i / 100f));
        // OutBack goes about a tenth past its target before it settles.
        Assert.Equal(1.1f, peak, 2);
    }

    [Fact]
    public void LaneMoveStartedInUpdateReachesItsTargetExactlyAfterItsDuration()
    {
        var rt = NewRuntime();
        var go = new GameObject(rt, "runner");
        go.Transform.LocalPosition = new Vector3(0f, 1f, 5f);
        var starter = go.AddComponent<StartsInUpdate>();
        Tween tween = null!;
        starter.Once = () => tween = go.Transform.LocalMoveXTo(3f, 0.25f).SetEase(Ease.OutQuad);

        Step(rt, 1); // started and evaluated at progress 0 in the same frame
        Assert.Equal(0f, go.Transform.LocalPosition.X);
        Step(rt, 7);
        // The first frame was progress 0, so these seven make 7 of the 15 frames that 0.25 s
        // takes.
        Assert.Equal(3f * Easing.Evaluate(Ease.OutQuad, 7f / 15f), go.Transform.LocalPosition.X, 3);
        Step(rt, 7);
        Assert.True(tween.IsActive);
        // At progress 14/15 OutQuad gives 1 - 1/225, so X is about 2.987: near the target but not
        // there yet.
        Assert.InRange(go.Transform.LocalPosition.X, 2.9f, 2.9999f);
        Step(rt, 1); // 15 frames = 0.25 s after the start
        // No tolerance: the last step has to set the end value itself, and an X move must leave Y
        // and Z alone.
        Assert.Equal(new Vector3(3f, 1f, 5f), go.Transform.LocalPosition);
        Assert.False(tween.IsActive);
        Assert.Equal(0, rt.Tweens.ActiveCount);
    }

    [Fact]
    public void ADelayedTweenReadsItsStartValueWhenItStarts()
    {
        var rt = NewRuntime();
        var t = new GameObject(rt, "x").Transform;
        t.LocalMoveXTo(10f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        Step(rt, 15);
        Assert.Equal(0f, t.LocalPosition.X); // waiting
        // Moved during the delay to tell the two cases apart: half way from 6 to 10 is 8, while a
        // start value read at creation would give 5.
        t.LocalPosition = new Vector3(6f, 0f, 0f);
        Step(rt, 30); // 0.25 s into the move, from 6
        Assert.Equal(8f, t.LocalPosition.X, 2);
        Step(rt, 15);
        Assert.Equal(10f, t.LocalPosition.X);
    }

    [Fact]
    public void LeanOutAndBackOvershootsAndEndsUnrotated()
    {
        var rt = NewRuntime();
        var child = new GameObject(rt, "model").Transform;
        const float half = 0.1f;
        child.LocalRotateTo(new Vector3(0f, 15f, 0f), half).SetEase(Ease.OutBack);
        // Both tweens drive one rotation. The delay equals the first one's duration, so this one
        // takes over at 15 degrees and brings it back to zero.
        child.LocalRotateTo(Vector3.Zero, half).SetEase(Ease.InBack).SetDelay(half);
        float max = 0f, atHalf = float.NaN;
        // One frame more than the 0.2 s of both tweens, which leaves room for rounding in the
        // summed frame times.
        for (int i = 1; i <= 21; i++)
        {
            rt.Frame(0.01f);
            max = MathF.Max(max, YawOf(child));
            if (i == 10) atHalf = YawOf(child);
        }
        // About a tenth past 15 degrees is 16.5, the middle of this range.
        Assert.InRange(max, 15.5f, 17.5f);
        Assert.Equal(15f, atHalf, 2);
        Assert.Equal(0f, YawOf(child), 3);
        Assert.Equal(0, rt.Tweens.ActiveCount);

        var left = new GameObject(rt, "left").Transform;
        left.LocalRotateTo(new Vector3(0f, -15f, 0f), half);
        Step(rt, 10);
        Assert.Equal(-15f, YawOf(left), 3);
    }

    [Fact]
    public void KillStopsTheTargetsTweensWhereTheyAreWithoutCompletingThem()
    {
        var rt = NewRuntime();
        var runner = new GameObject(rt, "runner").Transform;
        var lean = new GameObject(rt, "lean", runner).Transform;
        int completed = 0;
        Action done = () => completed++;
        runner.LocalMoveXTo(3f, 0.5f).OnComplete(done);
        runner.LocalMoveYTo(2f, 0.5f).OnComplete(done);
        var leanTween = lean.LocalRotateTo(new Vector3(0, 15, 0), 0.5f).OnComplete(done);
        Step(rt, 10);
        var stoppedAt = runner.LocalPosition;

        // The count covers the X and Y moves of this transform. The lean belongs to the child,
        // which has its own transform, and goes on.
        Assert.Equal(2, rt.Tweens.Kill(runner));
        Assert.Equal(1, rt.Tweens.ActiveCount);
        // With the ten frames before, this passes the 30 frames that 0.5 s takes, so a tween still
        // alive would have completed.
        Step(rt, 30);
        Assert.Equal(stoppedAt, runner.LocalPosition);
        Assert.Equal(1, completed); // only the child's lean
        Assert.False(leanTween.IsActive);
        Assert.Equal(0, rt.Tweens.Kill(runner));

        runner.ScaleTo(0f, 1f).OnComplete(done);
        // With complete set, the end value is put in place and the callback runs inside the call,
        // without a frame in between.
        Assert.Equal(1, rt.Tweens.Kill(runner, complete: true));
        Assert.Equal(Vector3.Zero, runner.LocalScale);
        Assert.Equal(2, completed);
    }

    [Fact]
    public void JumpChainsRiseAndFallThroughCompletionCallbacks()
    {
        var rt = NewRuntime();
        var t = new GameObject(rt, "runner").Transform;
        bool landed = false;
        float peak = 0f;
        Tween? fall = null;
        bool fallStartedAtOnce = true;
        t.LocalMoveYTo(2f, 0.25f).SetEase(Ease.OutQuad).OnComplete(() =>
        {
            fall = t.LocalMoveYTo(0f, 0.25f).SetEase(Ease.InQuad).OnComplete(() => landed = true);
            // Read inside the callback, because by the time the test can look from outside a later
            // phase might have started it.
            fallStartedAtOnce = fall.Started;
        });
        for (int i = 0; i < 15; i++) { rt.Frame(Dt); peak = MathF.Max(peak, t.LocalPosition.Y); }
        Assert.Equal(2f, t.LocalPosition.Y);
        Assert.NotNull(fall);
        Assert.False(fallStartedAtOnce); // created during the tween phase: first run next frame
        Assert.Equal(1, rt.Tweens.ActiveCount);
        rt.Frame(Dt);
        // The fall counts from the frame that ended the rise, so its first frame is at 1/15 and Y
        // is 2 - 2/225, about 1.991.
        Assert.Equal(2f - 2f * Easing.Evaluate(Ease.InQuad, 1f / 15f), t.LocalPosition.Y, 4);
        // Together with the frame above, 14 of the fall's 15 frames, so the landing must still be
        // one frame away.
        Step(rt, 13);
        Assert.False(landed);
        rt.Frame(Dt);
        Assert.True(landed);
        Assert.Equal(0f, t.LocalPosition.Y);
        Assert.Equal(2f, peak);
    }

    [Fact]
    public void ACallbackMayKillOtherTweensAndAFaultyCallbackIsLogged()
    {
        var rt = NewRuntime();
        var a = new GameObject(rt, "a").Transform;
        var b = new GameObject(rt, "b").Transform;
        bool bDone = false;
        b.LocalMoveXTo(5f, 0.5f).OnComplete(() => bDone = true);
        // Finishes at 0.1 s, long before b's 0.5 s, and kills b from inside the tween phase. The
        // exception that follows must end up in the log under this target's name.
        a.ScaleTo(2f, 0.1f).OnComplete(() => { rt.Tweens.Kill(b); throw new InvalidOperationException("boom"); });
        a.LocalMoveXTo(1f, 0.1f);
        Step(rt, 40);
        Assert.False(bDone);
        Assert.Equal(new Vector3(2f), a.LocalScale);
        Assert.Equal(1f, a.LocalPosition.X); // the fault did not stop the next tween
        Assert.Equal(1, rt.Log.Count("Tween completion failed (a): InvalidOperationException: boom"));
    }

    [Fact]
    public void AZeroDurationTweenSetsItsEndValueAndCompletesOnItsFirstUpdate()
    {
        var rt = NewRuntime();
        var t = new GameObject(rt, "icon").Transform;
        int completed = 0;
        t.LocalMoveTo(new Vector3(-40f, 120f, 0f), 0f).OnComplete(() => completed++);
        rt.Frame(Dt);
        Assert.Equal(new Vector3(-40f, 120f, 0f), t.LocalPosition);
        Assert.Equal(1, completed);
        // More frames must not complete it a second time.
        Step(rt, 5);
        Assert.Equal(1, completed);
        Assert.Equal(0, rt.Tweens.ActiveCount);
    }

    /// <summary>
    /// One jump peaks half way along the path. Two jumps take half of it each, so the first peak is
    /// at a quarter, and at one half the object is back on the straight path.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, 4.4f)]
    [InlineData(2, 0.25f, 4.4f)]
    [InlineData(2, 0.5f, 0f)]
    public void JumpArcsReachTheirPowerAboveTheStraightPath(int jumps, float atProgress, float expectedHeight)
    {
        var rt = NewRuntime();
        var t = new GameObject(rt, "obstacle").Transform;
        t.Position = new Vector3(0f, 1f, 0f);
        var end = new Vector3(8f, 3f, 10f);
        t.JumpTo(end, 4.4f, jumps, 0.8f).SetEase(Ease.Linear);
        // The small allowance keeps float error in the summed time from adding a frame; half of
        // 0.8 s is meant to be 40 frames.
        for (float time = 0f; time < atProgress * 0.8f - 1e-4f; time += 0.01f) rt.Frame(0.01f);
        // The path itself climbs from Y 1 to 3, so the height is measured from it: half way that
        // is 2 + 4.4 = 6.4.
        var straight = Vector3.Lerp(new Vector3(0f, 1f, 0f), end, atProgress);
        Assert.Equal(straight.X, t.Position.X, 2);
        Assert.Equal(straight.Z, t.Position.Z, 2);
        Assert.Equal(straight.Y + expectedHeight, t.Position.Y, 2);
        Step(rt, 60);
        Assert.Equal(end, t.Position);
    }

    [Fact]
    public void RotationShakeMovesAndReturnsExactlyToTheStartRotation()
    {
        Quaternion[] Run(int seed)
        {
            var rt = new GameRuntime(new RuntimeOptions { Seed = seed });
            var t = new GameObject(rt, "obstacle").Transform;
            t.LocalEulerAngles = new Vector3(0f, 30f, 0f);
            var start = t.LocalRotation;
            t.ShakeRotation(0.5f, new Vector3(45f), vibrato: 4, randomness: 45f);
            var seen = new Quaternion[40];
            float widest = 0f;
            for (int i = 0; i < seen.Length; i++)
            {
                rt.Frame(Dt);
                seen[i] = t.LocalRotation;
                // A quaternion and its negative are the same rotation, hence the absolute value.
                // The cap at 1 matters because Acos gives NaN for anything above it, which
                // rounding could produce.
                float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(start, t.LocalRotation)));
                widest = MathF.Max(widest, 2f * MathF.Acos(dot) * MathUtil.Rad2Deg);
            }
            Assert.InRange(widest, 10f, 80f);
            // The shake lasts 30 of the 40 frames, so the rotation has been at rest for a while
            // here.
            Assert.Equal(1f, MathF.Abs(Quaternion.Dot(start, t.LocalRotation)), 5);
            return seen;
        }
        // The arrays are compared element by element: a seed fixes the whole shake, and another
        // seed changes it.
        Assert.Equal(Run(3), Run(3));
        Assert.NotEqual(Run(3), Run(4));
    }

    [Fact]
    public void TweensRunOnInactiveObjectsAndAreDroppedWithDestroyedOnes()
    {
        var rt = NewRuntime();
        var hidden = new GameObject(rt, "hidden");
        hidden.SetActive(false);
        var doomed = new GameObject(rt, "doomed");
        bool hiddenDone = false, doomedDone = false;
        hidden.Transform.ScaleTo(0f, 0.2f).OnComplete(() => hiddenDone = true);
        doomed.Transform.ScaleTo(0f, 0.2f).OnComplete(() => doomedDone = true);
        rt.Frame(Dt);
        doomed.Destroy();
        // Together with the frame before, 0.35 s, past the 0.2 s of both tweens; the doomed one
        // has to vanish without its callback or a log line.
        Step(rt, 20);
        Assert.True(hiddenDone);
        Assert.False(doomedDone);
        Assert.Equal(0, rt.Tweens.ActiveCount);
        Assert.False(rt.Log.Contains("Tween"));
    }

    /// <summary>Keeps a few tweens going forever with cached callbacks, as the game's pools do.</summary>
    private sealed class Bouncer
    {
        private readonly Transform _t;
        /// <summary>
        /// Made once, because turning an instance method into a delegate allocates each time and
        /// would spoil the measurement.
        /// </summary>
        private readonly Action _up, _down;
        public Bouncer(Transform t)
        {
            _t = t;
            _up = Up;
            _down = Down;
        }
        public void Up() => _t.LocalMoveYTo(2f, 0.1f).SetEase(Ease.OutQuad).OnComplete(_down);
        private void Down()
        {
            _t.LocalMoveYTo(0f, 0.1f).SetEase(Ease.InQuad).OnComplete(_up);
            // This tween and the two below end within 0.08 s, before the 0.1 s fall does, so they
            // do not pile up from bounce to bounce.
            _t.ScaleTo(1.1f, 0.05f).SetDelay(0.02f);
            _t.ShakeRotation(0.08f, new Vector3(10f), 10, 90f);
            _t.JumpTo(_t.Position + Vector3.UnitZ, 1f, 2, 0.07f);
        }
    }

    [Fact]
    public void RunningTweensAllocateNothingPerFrame()
    {
        var rt = NewRuntime();
        for (int i = 0; i < 50; i++)
        {
            var t = new GameObject(rt, "b" + i).Transform;
            new Bouncer(t).Up();
            // 100 s outlasts the 12 s that the test runs, so this tween is active throughout.
            t.LocalMoveXTo(3f, 100f);
        }
        // Only the tween phase is measured, so another subsystem's allocation cannot hide or fail this.
        void TweenFrames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                rt.Time.PreciseTime += Dt;
                rt.Tweens.Update();
            }
        }
        TweenFrames(120); // fills the pool
        long before = GC.GetAllocatedBytesForCurrentThread();
        TweenFrames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards the check below: zero bytes would prove nothing if the tweens had ended.
        Assert.True(rt.Tweens.ActiveCount >= 100);
        Assert.Equal(0, allocated);
    }
}
