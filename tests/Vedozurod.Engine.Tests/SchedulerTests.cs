/*
 * Runs delayed calls through whole runtime frames and checks which ran, in what order and when.
 * Make loads a scene holding one Calls component; the tests queue its methods by name with Invoke,
 * and rt.Frame moves time on until they fall due. Each method writes to Seen, so a comparison
 * covers order as well as count.
 */
using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

public class SchedulerTests
{
    private sealed class Calls : Component
    {
        public List<string> Seen = new();
        public void A() => Seen.Add("A@" + Time.Time.ToString("0.00"));
        public void B() => Seen.Add("B");
        private void Hidden() => Seen.Add("Hidden");
        public void Requeue() { Seen.Add("Requeue"); Invoke(nameof(B), 0f); }
    }

    private static (GameRuntime rt, Calls c) Make()
    {
        Calls c = null!;
        // Scene "a" assigns c while it is being built, so c is null until the load below has run.
        // Scene "b" is empty and serves as the place to go when a test unloads "a".
        var rt = TestScenes.Runtime(("a", r => c = new GameObject(r, "x").AddComponent<Calls>()), ("b", r => { }));
        rt.Scenes.LoadImmediately(0);
        return (rt, c);
    }

    [Fact]
    public void DelayedCallsRunWhenDueInDueOrderIncludingPrivateOperations()
    {
        var (rt, c) = Make();
        c.Invoke("A", 0.5f);
        c.Invoke("Hidden", 0.1f);
        c.Invoke("B", 0.1f);
        for (int i = 0; i < 30; i++) rt.Frame(0.05f);
        // Hidden and B share a due time, so the order of queueing decides between them; A was
        // queued first but is due last.
        Assert.Equal(new[] { "Hidden", "B", "A@0.50" }, c.Seen);
    }

    [Fact]
    public void ACallQueuedWhileCallsRunWaitsForTheNextFrame()
    {
        var (rt, c) = Make();
        c.Invoke(nameof(Calls.Requeue), 0f);
        rt.Frame(0.01f);
        Assert.Equal(new[] { "Requeue" }, c.Seen);
        rt.Frame(0.01f);
        Assert.Equal(new[] { "Requeue", "B" }, c.Seen);
    }

    [Fact]
    public void UnknownOperationLogsOneLineAndSchedulesNothing()
    {
        var (rt, c) = Make();
        c.Invoke("Yok", 0.1f);
        rt.Frame(0.2f);
        Assert.Equal(1, rt.Log.Count("Delayed call not found: Calls.Yok"));
        Assert.Equal(0, rt.Scheduler.PendingCount);
    }

    [Fact]
    public void CallsOfAnUnloadedSceneAreDroppedAndCallsOnInactiveObjectsStillRun()
    {
        var (rt, c) = Make();
        c.Invoke("B", 0.1f);
        c.GameObject.SetActive(false);
        rt.Frame(0.2f);
        Assert.Equal(new[] { "B" }, c.Seen);

        c.Invoke("B", 0.1f);
        rt.Scenes.LoadScene(1);
        // This short frame lets the scene change while B is not yet due (0.01 of 0.1 s); the next
        // one goes well past its time.
        rt.Frame(0.01f);
        rt.Frame(0.5f);
        Assert.Single(c.Seen);
    }

    [Fact]
    public void SchedulingAndRunningCallsAllocatesNothingOnceWarm()
    {
        var (rt, c) = Make();
        c.Invoke("A", 0f);
        rt.Frame(0.01f);
        c.Seen = new List<string>(1);
        var dropper = new GameObject(rt, "n").AddComponent<Noop>();
        // One run before measuring takes the first-use allocations out of the count, and makes the
        // final total 1 + 200.
        dropper.Invoke(nameof(Noop.Tick), 0f);
        rt.Frame(0.01f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            dropper.Invoke(nameof(Noop.Tick), 0f);
            rt.Frame(0.01f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(201, dropper.Count);
    }

    private sealed class Noop : Component
    {
        public int Count;
        public void Tick() => Count++;
    }
}
