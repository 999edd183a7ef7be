using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The runner's state machine. Slides ("Flip", "Flip2") always play to their end before the next
/// move, so the clip's end event puts the collider back; a crash cuts in from any state.
/// </summary>
public static class RunnerAnimator
{
    public static readonly string[] Triggers = { "GoRun", "GoFastRun", "GoFlip", "GoFlip2", "GoJump", "GoJump2", "GoFail" };

    public static AnimatorController Create()
    {
        var c = new AnimatorController("Idle");
        foreach (var t in Triggers) c.Triggers.Add(t);

        var idle = c.AddState("Idle", 1.6f, loop: true);
        var run = c.AddState("Run", 0.62f, loop: true);
        var fast = c.AddState("FastRun", 0.48f, loop: true);
        var jump = c.AddState("Jump", 0.5f, loop: false);
        var jump2 = c.AddState("Jump2", 0.5f, loop: false);
        var flip = c.AddState("Flip", 0.75f, loop: false);
        var flip2 = c.AddState("Flip2", 0.75f, loop: false);
        c.AddState("Fail", 1.2f, loop: false);

        foreach (var slide in new[] { flip, flip2 })
        {
            slide.Events.Add(new AnimationEvent(0f, "KarakterKayiyor"));
            slide.Events.Add(new AnimationEvent(0.92f, "KarakterKaydi"));
        }

        void Moves(AnimatorState from, float? exitTime)
        {
            from.Transitions.Add(new AnimatorTransition { To = "Run", Trigger = "GoRun", ExitTime = exitTime, Duration = 0.12f });
            from.Transitions.Add(new AnimatorTransition { To = "FastRun", Trigger = "GoFastRun", ExitTime = exitTime, Duration = 0.15f });
            from.Transitions.Add(new AnimatorTransition { To = "Jump", Trigger = "GoJump", ExitTime = exitTime, Duration = 0.06f });
            from.Transitions.Add(new AnimatorTransition { To = "Jump2", Trigger = "GoJump2", ExitTime = exitTime, Duration = 0.06f });
            from.Transitions.Add(new AnimatorTransition { To = "Flip", Trigger = "GoFlip", ExitTime = exitTime, Duration = 0.08f });
            from.Transitions.Add(new AnimatorTransition { To = "Flip2", Trigger = "GoFlip2", ExitTime = exitTime, Duration = 0.08f });
        }
        Moves(idle, null);
        Moves(run, null);
        Moves(fast, null);
        Moves(jump, null);
        Moves(jump2, null);
        Moves(flip, 0.95f);
        Moves(flip2, 0.95f);
        // A jump or slide with nothing after it settles back into the run.
        foreach (var s in new[] { jump, jump2, flip, flip2 })
            s.Transitions.Add(new AnimatorTransition { To = "Run", ExitTime = 1f, Duration = 0.15f });

        c.AnyState.Add(new AnimatorTransition { To = "Fail", Trigger = "GoFail", Duration = 0.08f });
        return c;
    }
}
