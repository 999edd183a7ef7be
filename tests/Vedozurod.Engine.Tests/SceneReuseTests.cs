using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

/// <summary>A scene loaded over itself with the same key takes its objects back as built.</summary>
public class SceneReuseTests
{
    /// <summary>Plain data a component owns: put back with it.</summary>
    internal sealed class Tally
    {
        public int Count;
        public readonly List<string> Seen = new() { "built" };
    }

    /// <summary>A session-like object a component only points at: left as it is.</summary>
    [NotOwnedByScene]
    internal sealed class Session
    {
        public int Runs;
    }

    internal sealed class Runner : Component
    {
        public static readonly Session Shared = new();
        public Tally Tally = new();
        public Session Session = Shared;
        public int[] Lanes = { 0, 1, 2 };
        public Transform? Target;
        public List<string> Notes = new();

        protected internal override void Awake()
        {
            Notes.Add("Awake");
            // Made at wake-up, not by the build: made again each load, never piling up.
            new GameObject(Runtime, "madeInAwake", Transform);
        }

        protected internal override void Start()
        {
            Tally.Count++;
            Tally.Seen.Add("run");
            Session.Runs++;
            Lanes[1] = 9;
            Invoke(nameof(Late), 5f);
            StartCoroutine(Forever());
            Target!.MoveTo(new Vector3(0, 0, 100), 10f);
        }

        protected internal override void OnTriggerEnter(Collider other) => Notes.Add("Trigger:" + other.GameObject.Name);

        public void Late() => Notes.Add("Late");

        private System.Collections.IEnumerator Forever()
        {
            while (true) { Notes.Add("Routine"); yield return null; }
        }
    }

    private static GameRuntime Runtime(int[] key, bool drawAtBuild = false)
    {
        var rt = new GameRuntime(new RuntimeOptions { Seed = 7 });
        rt.Scenes.Define(new SceneDefinition(0, "run", r =>
        {
            if (drawAtBuild) _ = r.Random.Value;
            var runner = new GameObject(r, "runner");
            runner.AddComponent<Rigidbody>();
            runner.AddComponent<BoxCollider>();
            var gate = new GameObject(r, "gate", runner.Transform);
            gate.Transform.LocalPosition = new Vector3(0, 0, 0.2f);
            gate.AddComponent<BoxCollider>();
            var sign = new GameObject(r, "sign");
            sign.Transform.Position = new Vector3(1, 2, 3);
            var c = runner.AddComponent<Runner>();
            c.Target = sign.Transform;
            new GameObject(r, "prop", sign.Transform).SetActive(false);
        }) { ReuseKey = () => key[0] });
        rt.Scenes.Define(new SceneDefinition(1, "menu", r => new GameObject(r, "title")));
        return rt;
    }

    private static int Count(GameRuntime rt)
    {
        int n = 0;
        rt.Scenes.ForEachObject(_ => n++);
        return n;
    }

    [Fact]
    public void EverythingTheRunChangedComesBackAsBuiltAndWhatItLeftRunningEnds()
    {
        var key = new[] { 1 };
        var rt = Runtime(key);
        rt.Scenes.LoadImmediately(0);
        var runner = rt.Scenes.Find("runner")!.GetComponent<Runner>()!;
        var sign = rt.Scenes.Find("sign")!;
        int objects = Count(rt);
        for (int i = 0; i < 30; i++) rt.Frame(0.1f); // the tween moves the sign, the routine runs
        Assert.Contains("Trigger:gate", runner.Notes);
        sign.Transform.GetChild(0).GameObject.SetActive(true);
        rt.Scenes.Find("gate")!.Destroy();
        new GameObject(rt, "litter");
        rt.Frame(0.1f);
        var firstScene = rt.Scenes.Current;

        foreach (var via in new[] { 0, 1 })
        {
            if (via == 1) { rt.Scenes.LoadScene(1); rt.Frame(0.1f); } // through another scene, too
            runner.Notes.Clear();
            rt.Scenes.LoadScene(0);
            rt.Frame(0.1f); // loads at its end

            Assert.Same(runner, rt.Scenes.Find("runner")!.GetComponent<Runner>());
            Assert.NotSame(firstScene, rt.Scenes.Current);
            Assert.Equal(objects, Count(rt));
            Assert.Null(rt.Scenes.Find("litter"));
            Assert.False(rt.Scenes.Find("gate")!.IsDestroyed);
            Assert.False(rt.Scenes.Find("prop")!.ActiveSelf);
            Assert.Equal(new Vector3(1, 2, 3), sign.Transform.Position);
            // Woke and started again from the built state; the owned data as built, then one start's worth.
            Assert.Equal(new[] { "Awake" }, runner.Notes);
            Assert.Equal(0, rt.Tweens.ActiveCount);
            rt.Frame(0.1f);
            Assert.Equal(new[] { "Awake", "Routine", "Trigger:gate" }, runner.Notes);
            Assert.Equal(1, runner.Tally.Count);
            Assert.Equal(new[] { "built", "run" }, runner.Tally.Seen);
            Assert.Equal(new[] { 0, 9, 2 }, runner.Lanes);
            Assert.Same(Runner.Shared, runner.Session);
            // Only this load's routine, delayed call and tween: the old ones ended with the old scene.
            for (int i = 0; i < 55; i++) rt.Frame(0.1f);
            Assert.Equal(56, runner.Notes.Count(n => n == "Routine"));
            Assert.Single(runner.Notes, n => n == "Late");
            Assert.Equal(1, rt.Tweens.ActiveCount);
            Assert.InRange(sign.Transform.Position.Z, 3f, 100f);
        }
        Assert.Equal(2, rt.Scenes.ReusedLoads);
        Assert.True(Runner.Shared.Runs >= 3, "what the scene only points at is not put back");

        // Another key builds afresh.
        key[0] = 2;
        rt.Scenes.LoadScene(0);
        rt.Frame(0.1f);
        Assert.NotSame(runner, rt.Scenes.Find("runner")!.GetComponent<Runner>());
        Assert.Equal(2, rt.Scenes.ReusedLoads);
        Assert.Equal(objects, Count(rt));

        // So does a key a load listener changes as the load begins (what the build reads is settled there).
        runner = rt.Scenes.Find("runner")!.GetComponent<Runner>()!;
        rt.Scenes.Loading += _ => key[0] = 3;
        rt.Scenes.LoadScene(0);
        rt.Frame(0.1f);
        Assert.NotSame(runner, rt.Scenes.Find("runner")!.GetComponent<Runner>());
        Assert.Equal(2, rt.Scenes.ReusedLoads);
    }

    [Fact]
    public void KeptStatesOfSeveralKeysAreTakenBackInTurnAndTheOneUsedLongestAgoIsLetGo()
    {
        var key = new[] { 1 };
        var rt = Runtime(key);
        rt.Scenes.KeptBuiltScenes = 2;
        var runners = new Dictionary<int, Runner>();
        int objects = -1, reused = 0;
        // Each new key lets go of the one used longest ago: 3 of 2 (1 was used since), 2 again of 3.
        foreach (var (k, takenBack) in new[] { (1, false), (2, false), (1, true), (3, false), (1, true), (2, false), (3, false) })
        {
            key[0] = k;
            if (objects < 0) rt.Scenes.LoadImmediately(0);
            else { rt.Scenes.LoadScene(0); rt.Frame(0.1f); }
            var runner = rt.Scenes.Find("runner")!.GetComponent<Runner>()!;
            Assert.Equal(takenBack, runners.TryGetValue(k, out var before) && ReferenceEquals(before, runner));
            runners[k] = runner;
            if (takenBack) reused++;
            Assert.Equal(reused, rt.Scenes.ReusedLoads);
            // What the last run of this key did is gone: as built, then one start's worth.
            Assert.Equal(new Vector3(1, 2, 3), rt.Scenes.Find("sign")!.Transform.Position);
            if (objects < 0) objects = Count(rt);
            Assert.Equal(objects, Count(rt));
            rt.Frame(0.1f);
            Assert.Equal(new[] { "built", "run" }, runner.Tally.Seen);
            for (int i = 0; i < 20; i++) rt.Frame(0.1f);
        }
    }

    [Fact]
    public void ABuildThatDrawsFromTheSharedRandomGeneratorIsBuiltAfreshEachTime()
    {
        var rt = Runtime(new[] { 1 }, drawAtBuild: true);
        rt.Scenes.LoadImmediately(0);
        var first = rt.Scenes.Find("runner");
        rt.Scenes.LoadScene(0);
        rt.Frame(0.1f);
        Assert.NotSame(first, rt.Scenes.Find("runner"));
        Assert.Equal(0, rt.Scenes.ReusedLoads);
    }
}
