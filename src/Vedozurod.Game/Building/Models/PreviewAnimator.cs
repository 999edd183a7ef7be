using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The menu preview's state machine: idles, and hops once when "isSelect" goes true.</summary>
public static class PreviewAnimator
{
    public const string IsSelect = "isSelect";

    public static AnimatorController Create()
    {
        var c = new AnimatorController("Idle");
        c.Bools.Add(IsSelect);
        var idle = c.AddState("Idle", 1.6f, loop: true);
        var hop = c.AddState("Jump", 0.5f, loop: false);
        idle.Transitions.Add(new AnimatorTransition { To = "Jump", Bool = IsSelect, BoolValue = true, Duration = 0.06f });
        hop.Transitions.Add(new AnimatorTransition { To = "Idle", ExitTime = 1f, Duration = 0.15f });
        return c;
    }
}
