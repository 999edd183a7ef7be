/*
 * Checks when coroutines resume and how animator transitions use triggers and exit times. Steps
 * supplies both a routine to walk through and the method an animation event calls, noting each in
 * its list. The tests advance frames of 0.1 s, so the expected frame numbers and times can be
 * counted by hand.
 */
using System.Collections;
using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

public class RoutineAndAnimatorTests
{
    private sealed class Steps : Component
    {
        public List<string> Seen = new();

        public IEnumerator Walk()
        {
            Seen.Add("start@" + Time.FrameCount);
            yield return null;
            Seen.Add("next@" + Time.FrameCount);
            yield return new WaitForSeconds(0.5f);
            Seen.Add("later@" + Time.Time.ToString("0.0"));
        }

        public void OnSlideStart() => Seen.Add("event");
    }

    [Fact]
    public void RoutinesResumeNextFrameAfterAPlainYieldAndAfterTheirWait()
    {
        Steps s = null!;
        var rt = TestScenes.Runtime(("a", r => s = new GameObject(r, "x").AddComponent<Steps>()));
        rt.Scenes.LoadImmediately(0);
        rt.Frame(0.1f);
        s.StartCoroutine(s.Walk());
        for (int i = 0; i < 10; i++) rt.Frame(0.1f);
        // One frame has run before the start, and the routine runs to its first yield at once:
        // frame 1, 0.1 s. It resumes in frame 2 at 0.2 s, and the wait of 0.5 s ends at 0.7 s.
        Assert.Equal(new[] { "start@1", "next@2", "later@0.7" }, s.Seen);
    }

    [Fact]
    public void ARoutineStopsWhenItsObjectGoesInactive()
    {
        Steps s = null!;
        var rt = TestScenes.Runtime(("a", r => s = new GameObject(r, "x").AddComponent<Steps>()));
        rt.Scenes.LoadImmediately(0);
        s.StartCoroutine(s.Walk());
        s.GameObject.SetActive(false);
        for (int i = 0; i < 10; i++) rt.Frame(0.1f);
        // The one entry is from the part that ran inside StartCoroutine; nothing after the first
        // yield runs on an inactive object.
        Assert.Single(s.Seen);
    }

    [Fact]
    public void TriggersAreConsumedByTheirTransitionAndExitTimesWait()
    {
        Animator anim = null!;
        Steps s = null!;
        var rt = TestScenes.Runtime(("a", r =>
        {
            var go = new GameObject(r, "x");
            s = go.AddComponent<Steps>();
            anim = go.AddComponent<Animator>();
            var c = new AnimatorController("Idle");
            // Triggers have to be declared on the controller: setting the undeclared one at the
            // end of the test only logs an error line.
            c.Triggers.Add("Go");
            c.Triggers.Add("Back");
            c.AddState("Idle", 1f, loop: true).Transitions.Add(new AnimatorTransition { To = "Slide", Trigger = "Go", Duration = 0f });
            var slide = c.AddState("Slide", 1f, loop: false);
            // The event finds its method by name on a component of the same object, and at time 0
            // it fires as the state is entered.
            slide.Events.Add(new AnimationEvent(0f, nameof(Steps.OnSlideStart)));
            slide.Transitions.Add(new AnimatorTransition { To = "Idle", Trigger = "Back", ExitTime = 0.9f, Duration = 0.2f });
            anim.Controller = c;
        }));
        rt.Scenes.LoadImmediately(0);
        anim.SetTrigger("Go");
        rt.Frame(0.1f);
        Assert.Equal("Slide", anim.Current!.Name);
        Assert.False(anim.IsTriggerSet("Go"));
        Assert.Equal(new[] { "event" }, s.Seen);

        anim.SetTrigger("Back");
        // Eight frames move the one-second clip on by 0.8, and the trigger stays set while the
        // exit time holds the transition back. Two more frames carry it past 0.9.
        for (int i = 0; i < 8; i++) rt.Frame(0.1f);
        Assert.Equal("Slide", anim.Current!.Name); // waits for 90 % of the clip
        Assert.True(anim.IsTriggerSet("Back"));
        rt.Frame(0.1f);
        rt.Frame(0.1f);
        Assert.Equal("Idle", anim.Current!.Name);
        Assert.InRange(anim.Blend, 0f, 0.99f); // cross-fading out of the slide

        anim.SetTrigger("Yok");
        Assert.Equal(1, rt.Log.Count("Animator has no parameter: Yok"));
    }
}
