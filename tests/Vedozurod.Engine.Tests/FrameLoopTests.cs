/*
 * Checks what a runtime frame does and in which order: callbacks, fixed steps, timers, scene loads
 * at its end, and carrying on after a fault. The tests define scenes through TestScenes.Runtime,
 * load one with LoadImmediately, call Frame with a chosen length and read the lines that Journal
 * components wrote. Where only a later stage matters, the list is cleared after the load so that
 * earlier callbacks don't count.
 */
using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

public class FrameLoopTests
{
    [Fact]
    public void OneFrameRunsItsStepsInTheDocumentedOrder()
    {
        var log = new List<string>();
        Journal j = null!;
        var rt = TestScenes.Runtime(("a", r =>
        {
            // The runner and the zone both stand at the origin, so they overlap from the start and
            // the first fixed step already reports the trigger.
            var runner = new GameObject(r, "runner");
            runner.AddComponent<Rigidbody>();
            runner.AddComponent<SphereCollider>();
            j = runner.AddComponent<Journal>();
            j.Lines = log;
            var zone = new GameObject(r, "zone");
            zone.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        }));
        rt.Scenes.LoadImmediately(0);
        // An immediate load runs Awake and OnEnable before it returns, while Start waits for the
        // first frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, log);
        log.Clear();

        // A delay of zero still doesn't run the method at once: its line comes in the next frame,
        // between Update and LateUpdate.
        j.Invoke(nameof(Journal.Later), 0f);
        j.Routine();
        // 0.02 s is exactly one fixed step, so FixedUpdate and the trigger appear once each.
        rt.Frame(0.02f);

        Assert.Equal(new[] { "Start", "FixedUpdate", "Trigger:zone", "Update", "Later", "LateUpdate", "EndOfFrame" }, log);
    }

    [Fact]
    public void LongFramesAreCappedAndTheDroppedStepsCounted()
    {
        var log = new List<string>();
        var rt = TestScenes.Runtime(("a", r => new GameObject(r, "x").AddComponent<Journal>().Lines = log));
        rt.Scenes.LoadImmediately(0);
        log.Clear();
        rt.Frame(1.0f); // 50 steps due

        Assert.Equal(GameRuntime.MaxFixedStepsPerFrame, log.Count(l => l == "FixedUpdate"));
        // Of the 50 steps due, 5 run and the other 45 are counted as dropped.
        Assert.Equal(45, rt.Time.DroppedFixedSteps);
        // Shorter than one step, so a step would run here only if time had been carried over from
        // the long frame. The unchanged count shows the dropped steps are gone, not postponed.
        rt.Frame(0.019f);
        Assert.Equal(GameRuntime.MaxFixedStepsPerFrame, log.Count(l => l == "FixedUpdate"));
    }

    [Fact]
    public void SceneBuildDefersAwakeUntilReferencesAreSetAndActivatesParentsFirst()
    {
        var log = new List<string>();
        var rt = TestScenes.Runtime(("a", r =>
        {
            var parent = new GameObject(r, "p");
            var pj = parent.AddComponent<Journal>();
            // The list is assigned after AddComponent returns. This works because Awake is held
            // back until the build ends; otherwise its line would miss the log.
            pj.Lines = log; pj.Label = "p.";
            var child = new GameObject(r, "c", parent.Transform);
            var cj = child.AddComponent<Journal>();
            cj.Lines = log; cj.Label = "c.";
            var off = new GameObject(r, "off", parent.Transform);
            var oj = off.AddComponent<Journal>();
            oj.Lines = log; oj.Label = "off.";
            off.SetActive(false);
            Assert.Empty(log); // nothing runs while the scene is being built
        }));
        rt.Scenes.LoadImmediately(0);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable" }, log);

        log.Clear();
        // The first switch-on runs the Awake that the load skipped; the later one runs only
        // OnEnable. Start waits for the frame and comes once, despite the toggling.
        rt.Scenes.Find("off")!.SetActive(true);
        rt.Scenes.Find("off")!.SetActive(false);
        rt.Scenes.Find("off")!.SetActive(true);
        rt.Frame(0.01f);
        // The filter drops Update, FixedUpdate and LateUpdate by their shared ending, leaving the
        // one-time callbacks.
        Assert.Equal(new[] { "off.Awake", "off.OnEnable", "off.OnDisable", "off.OnEnable", "p.Start", "c.Start", "off.Start" },
            log.Where(l => !l.EndsWith("Update")).ToArray());
    }

    [Fact]
    public void ParentSwitchedOffDisablesChildrenAndTheirFrameCallbacks()
    {
        var log = new List<string>();
        var rt = TestScenes.Runtime(("a", r =>
        {
            var p = new GameObject(r, "p");
            var c = new GameObject(r, "c", p.Transform);
            c.AddComponent<Journal>().Lines = log;
        }));
        rt.Scenes.LoadImmediately(0);
        rt.Frame(0.01f);
        var p = rt.Scenes.Find("p")!;
        var c = rt.Scenes.Find("c")!;
        p.SetActive(false);
        Assert.False(c.ActiveInHierarchy);
        // ActiveSelf is the child's own switch and stays on; ActiveInHierarchy also takes the
        // parent into account.
        Assert.True(c.ActiveSelf);
        // Cleared after the switch-off, so whatever the disabling itself logged doesn't count
        // against the empty frame.
        log.Clear();
        rt.Frame(0.01f);
        Assert.Empty(log);
    }

    [Fact]
    public void SceneLoadHappensAtTheEndOfTheFrameAndKeepsSurvivors()
    {
        var log = new List<string>();
        var rt = TestScenes.Runtime(
            ("menu", r =>
            {
                var keep = new GameObject(r, "keep");
                keep.AddComponent<Journal>().Lines = log;
                keep.KeepAcrossSceneLoads();
                new GameObject(r, "menuOnly");
            }),
            ("run", r => new GameObject(r, "runOnly")));
        rt.Scenes.LoadImmediately(0);
        rt.Frame(0.01f);
        rt.Scenes.LoadScene("run");
        Assert.NotNull(rt.Scenes.Find("menuOnly")); // not before the frame ends
        rt.Frame(0.01f);
        Assert.Null(rt.Scenes.Find("menuOnly"));
        Assert.NotNull(rt.Scenes.Find("runOnly"));
        Assert.NotNull(rt.Scenes.Find("keep"));
        Assert.DoesNotContain("OnDestroy", log);
        // A single Awake and no OnDestroy show that the same object was carried over, not
        // destroyed and made anew.
        Assert.Equal(1, log.Count(l => l == "Awake"));
    }

    [Theory]
    [InlineData("yok", "Scene not found: \"yok\"")]
    [InlineData("7", "Scene not found: 7")]
    public void AnUnknownSceneLogsOneLineAndTheGameGoesOn(string target, string expected)
    {
        var rt = TestScenes.Runtime(("a", r => new GameObject(r, "x")));
        rt.Scenes.LoadImmediately(0);
        // "7" parses as a number and takes the index overload, whose message has no quotes; "yok"
        // takes the name overload.
        if (int.TryParse(target, out int i)) rt.Scenes.LoadScene(i); else rt.Scenes.LoadScene(target);
        rt.Frame(0.01f);
        Assert.Equal(1, rt.Log.Count(expected));
        Assert.NotNull(rt.Scenes.Find("x"));
    }

    [Fact]
    public void AFaultInOneBehaviourIsLoggedAndOthersStillRun()
    {
        var log = new List<string>();
        var rt = TestScenes.Runtime(("a", r =>
        {
            // Created before the good one, so a fault that ended the whole update pass would be
            // likely to keep "Update" out of the log.
            new GameObject(r, "bad").AddComponent<Throws>();
            new GameObject(r, "good").AddComponent<Journal>().Lines = log;
        }));
        rt.Scenes.LoadImmediately(0);
        rt.Frame(0.01f);
        Assert.Contains("Update", log);
        Assert.True(rt.Log.Contains("Throws.Update"));
    }

    private sealed class Throws : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
