/*
 * Turns requests for a move into animator triggers. Each Go method clears the whole set before
 * setting one, so an older request still pending cannot play after a newer one. Without an
 * animator no trigger is set.
 */
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The runner's moves as animator triggers; jump and flip pick one of two variants at random.</summary>
public sealed class AnimationManager : Component
{
    public Animator? animator;

    /// <summary>
    /// A trigger set by a new move belongs in this list too, or it could outlive the next request.
    /// </summary>
    public void ResetAllTriggers()
    {
        if (animator == null) return;
        animator.ResetTrigger("GoRun");
        animator.ResetTrigger("GoFastRun");
        animator.ResetTrigger("GoFlip");
        animator.ResetTrigger("GoFlip2");
        animator.ResetTrigger("GoJump");
        animator.ResetTrigger("GoJump2");
        animator.ResetTrigger("GoFail");
    }

    public void GoRun() => Set("GoRun");
    public void GoFastRun() => Set("GoFastRun");
    public void GoFail() => Set("GoFail");

    public void GoJump()
    {
        ResetAllTriggers();
        int r = Random.Range(0, 2);
        animator?.SetTrigger(r == 0 ? "GoJump" : "GoJump2");
    }

    public void GoFlip()
    {
        ResetAllTriggers();
        int r = Random.Range(0, 4);
        // Only 0 plays GoFlip; 1, 2 and 3 give GoFlip2.
        animator?.SetTrigger(r == 0 ? "GoFlip" : "GoFlip2");
    }

    private void Set(string trigger)
    {
        ResetAllTriggers();
        animator?.SetTrigger(trigger);
    }
}
