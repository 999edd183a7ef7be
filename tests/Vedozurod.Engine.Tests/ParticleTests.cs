/*
 * Tests a ParticleEffect in a headless host: memory use per frame, how one-shots and loops end,
 * the pool's cap, and its independence from the shared random numbers. Effect builds a scene with
 * one object, applies the test's settings during the build and hands back the host and the effect.
 * The test then calls Play and advances the host. Two tests run a second host without a playing
 * effect as the baseline to compare with.
 */
using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

public class ParticleTests
{
    private static (HeadlessHost host, ParticleEffect fx) Effect(Action<ParticleEffect> configure)
    {
        // Assigned inside the scene's builder, so it stays null until LoadScene has run below.
        ParticleEffect fx = null!;
        var host = new HeadlessHost(rt => rt.Scenes.Define(new SceneDefinition(0, "fx", r =>
        {
            var go = new GameObject(r, "efekt");
            go.Transform.Position = new Vector3(0, 1, 0);
            fx = go.AddComponent<ParticleEffect>();
            configure(fx);
        })));
        host.LoadScene(0);
        return (host, fx);
    }

    [Fact]
    public void APlayingLoopAllocatesNothingPerFrame()
    {
        // Measured against the same frames without an effect, so only the effect's own cost counts.
        var (host, fx) = Effect(f => { f.Loop = true; f.EmissionRate = 200; f.BurstCount = 30; f.MaxParticles = 128; f.Duration = 0.3f; });
        var (bare, idle) = Effect(_ => { });
        // Leaves the bare host with the same scene but no effect at work.
        idle.Enabled = false;
        fx.Play();
        host.Step(120); // warm up: pools, caches, first-call paths
        bare.Step(120);

        long withEffect = Allocated(() => host.Step(300));
        long without = Allocated(() => bare.Step(300));

        Assert.True(fx.IsPlaying);
        Assert.InRange(fx.AliveCount, 1, 128);
        Assert.Equal(without, withEffect);

        static long Allocated(Action run)
        {
            // Counts this thread's allocations alone, so work on other threads doesn't disturb the
            // comparison.
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    public static IEnumerable<object[]> EndCases() => new[]
    {
        new object[] { true, false },  // switches its object off when done
        new object[] { false, true },  // or stays on, just not playing
    };

    [Theory]
    [MemberData(nameof(EndCases))]
    public void AOneShotEffectEndsWhenItsLastParticleDies(bool deactivate, bool activeAfter)
    {
        // Emission ends at 0.2 s and a particle lives 0.5 s, so the last one is gone by about 0.7
        // s. The checks at 0.3 s and 0.8 s fall on either side of that.
        var (host, fx) = Effect(f => { f.DeactivateWhenDone = deactivate; f.Lifetime = 0.5f; f.Duration = 0.2f; f.BurstCount = 10; });
        fx.Play();
        // The burst comes from Play itself, before any frame has run.
        Assert.Equal(10, fx.AliveCount);
        host.Run(0.3f);
        Assert.True(fx.IsPlaying); // emission over, particles still alive
        host.Run(0.5f);
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.AliveCount);
        Assert.Equal(activeAfter, fx.GameObject.ActiveSelf);

        // Switched on again and played, it starts afresh.
        fx.GameObject.SetActive(true);
        fx.Play();
        Assert.True(fx.IsPlaying);
        Assert.Equal(10, fx.AliveCount);
    }

    [Fact]
    public void ParticlesFallAndThePoolCapsTheBurst()
    {
        var (host, fx) = Effect(f => { f.BurstCount = 500; f.MaxParticles = 40; f.Speed = 0f; f.Gravity = 10f; f.EmitRadius = 0f; f.Lifetime = 2f; });
        fx.Play();
        Assert.Equal(40, fx.AliveCount);
        host.Run(0.5f);
        // Without speed or radius, gravity alone moves the particles: in 0.5 s they fall about 0.5
        // × 10 × 0.25 = 1.25 units, which brings them below zero even from the object's height of
        // 1.
        foreach (var p in fx.Particles) Assert.True(p.Position.Y < 0f, $"particle at {p.Position} did not fall");
        Assert.Equal(40, host.Runtime.Render.Effects[0].AliveCount);
    }

    [Fact]
    public void StopEndsALoopAndEffectsNeverDrawFromTheSharedRandom()
    {
        var (host, fx) = Effect(f => { f.Loop = true; f.EmissionRate = 50; f.Lifetime = 0.3f; });
        var quiet = new HeadlessHost(rt => rt.Scenes.Define(new SceneDefinition(0, "none", r => new GameObject(r, "bos"))));
        quiet.LoadScene(0);

        fx.Play();
        host.Run(1f);
        quiet.Run(1f);
        Assert.True(fx.IsPlaying);
        fx.Stop();
        // Stop lets living particles finish; 0.5 s is longer than their 0.3 s lifetime, so the
        // effect is over by the check.
        host.Run(0.5f);
        Assert.False(fx.IsPlaying);
        Assert.False(fx.GameObject.ActiveSelf);

        // Both hosts have run one second, the quiet one without any effect. Their next random
        // values match only if the effect drew none from the shared source, which keeps visuals
        // from changing the game's outcome.
        Assert.Equal(quiet.Runtime.Random.Value, host.Runtime.Random.Value);
        Assert.Empty(host.Runtime.Render.Effects.ToArray());
    }
}
