/*
 * Checks the runner's animation choices by calling moves on the animation manager and reading
 * which triggers are pending on its animator, and checks that particle requests reach the right
 * effect components. The trigger tests work without starting the run, while the particle test
 * starts it first. The counting relies on each move clearing what the previous moves left pending.
 */
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

public class AnimationTests
{
    [Fact]
    public void VariantsSplitAQuarterToThreeQuartersForFlipsAndEvenlyForJumps()
    {
        var run = new RunFixture(seed: 42);
        var anim = run.Game.animationManager!;
        var animator = anim.animator!;
        int flip = 0, flip2 = 0, jump = 0, jump2 = 0;
        for (int i = 0; i < 4000; i++)
        {
            anim.GoFlip();
            if (animator.IsTriggerSet("GoFlip")) flip++;
            if (animator.IsTriggerSet("GoFlip2")) flip2++;
            anim.GoJump();
            if (animator.IsTriggerSet("GoJump")) jump++;
            if (animator.IsTriggerSet("GoJump2")) jump2++;
        }
        // A trigger left over from an earlier pass would be counted again and push the sum past
        // 4000.
        Assert.Equal(4000, flip + flip2);
        // A quarter of 4000 is 1000 and half is 2000; both ranges allow 120 either way.
        Assert.InRange(flip, 880, 1120);
        Assert.InRange(jump, 1880, 2120);
        Assert.Equal(4000, jump + jump2);
    }

    [Fact]
    public void EveryMoveLeavesExactlyOneTriggerPending()
    {
        var run = new RunFixture();
        var anim = run.Game.animationManager!;
        var animator = anim.animator!;
        anim.GoFail();
        anim.GoRun();
        Assert.True(animator.IsTriggerSet("GoRun"));
        Assert.False(animator.IsTriggerSet("GoFail"));
        anim.GoFastRun();
        Assert.Single(RunnerAnimator.Triggers, animator.IsTriggerSet);
    }

    [Fact]
    public void ParticlesPlayOnTheirObjects()
    {
        var run = new RunFixture();
        run.StartRun();
        var chars = run.Game.characterManager!;
        chars.GoSpeedParticle();
        chars.GoMoneyParticle();
        Assert.True(chars.particle[0].GetComponent<ParticleEffect>()!.IsPlaying);
        Assert.True(chars.particle[1].GetComponent<ParticleEffect>()!.IsPlaying);
    }
}
