/*
 * Runs one small scene through two runtimes with the same seed, one loading it directly and one
 * building it ahead while a menu is shown, and compares the results as text. Setup holds the
 * inputs and counters that the closures in Runtime read and write, so a test can change the key or
 * the build's behaviour between frames. Describe turns the loaded scene into the string to
 * compare. Builds and ReusedLoads tell whether the load took the prepared scene or built it again.
 */
using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

/// <summary>A scene built ahead over other frames loads as if built in its own load, without building then.</summary>
public class BuildAheadTests
{
    /// <summary>
    /// Data starts as 1 and gains 2 in Start, so a list that leaked between builds, or a Start run
    /// twice, shows in the text as something other than "1,2".
    /// </summary>
    internal sealed class Waker : Component
    {
        public int Awakes, Starts;
        public List<int> Data = new() { 1 };
        protected internal override void Awake() => Awakes++;
        protected internal override void Start() { Starts++; Data.Add(2); }
    }

    private sealed class Setup
    {
        public int Key = 1;
        public int Settled; // what the load's listener sets and the build reads
        /// <summary>
        /// Builds grows when the iterator's body first runs, not when Steps is called; a full build
        /// ends with Steps at 4, one for the root and three for the parts.
        /// </summary>
        public int Builds, Steps;
        /// <summary>
        /// Makes the build draw from the runtime's random numbers, a trace outside the scene that
        /// discarding its objects would not undo.
        /// </summary>
        public bool DrawInStep;
    }

    private static GameRuntime Runtime(Setup s)
    {
        var rt = new GameRuntime(new RuntimeOptions { Seed = 7 });
        IEnumerable<bool> Steps(GameRuntime r)
        {
            s.Builds++;
            r.Scenes.Current.Environment.FogEnd = 123f;
            var root = new GameObject(r, "root");
            root.AddComponent<Waker>();
            s.Steps++;
            yield return true;
            for (int i = 0; i < 3; i++)
            {
                if (s.DrawInStep) _ = r.Random.Value;
                var part = new GameObject(r, "part" + i, root.Transform);
                part.Transform.LocalPosition = new Vector3(i, s.Settled, 0);
                part.AddComponent<Waker>();
                // The last part is switched off during the build, so the comparison also covers an
                // object that has not woken: counts 0 and Data "1".
                if (i == 2) part.SetActive(false);
                s.Steps++;
                yield return true;
            }
        }
        // The direct build drains the same iterator in one go, so both routes run identical code
        // and differ only in timing.
        rt.Scenes.Define(new SceneDefinition(0, "run", r => { foreach (var _ in Steps(r)) { } })
        {
            // SettleAhead gives the build the value the Loading listener would set, 5, and returns
            // the undo. Without the undo the menu would see Settled at 5 instead of 0.
            ReuseKey = () => s.Key,
            BuildSteps = Steps,
            SettleAhead = () => { int before = s.Settled; s.Settled = 5; return () => s.Settled = before; },
        });
        rt.Scenes.Define(new SceneDefinition(1, "menu", r => new GameObject(r, "title")));
        rt.Scenes.Loading += index => { if (index == 0) s.Settled = 5; };
        return rt;
    }

    private static string Describe(GameRuntime rt)
    {
        var parts = new List<string> { $"fog {rt.Scenes.Current.Environment.FogEnd}" };
        rt.Scenes.ForEachObject(go =>
        {
            var w = go.GetComponent<Waker>();
            parts.Add($"{go.Name} {go.Transform.Position} {go.ActiveSelf} {w?.Awakes} {w?.Starts} {(w == null ? "" : string.Join(",", w.Data))}");
        });
        return string.Join("; ", parts);
    }

    [Theory]
    [InlineData(100, true)]  // built ahead to the end: the load takes it back
    [InlineData(12, true)]   // asked for while building ahead: the load finishes it and takes it back
    public void ALoadAfterABuildAheadIsTheLoadOfAFreshBuild(int framesOnTheMenu, bool reused)
    {
        var fresh = Runtime(new Setup());
        fresh.Scenes.LoadImmediately(0);
        fresh.Frame(0.1f);

        var s = new Setup();
        var rt = Runtime(s);
        rt.Scenes.LoadImmediately(1);
        Assert.True(rt.Scenes.BuildAhead(0));
        for (int i = 0; i < framesOnTheMenu; i++)
        {
            rt.Frame(0.1f);
            // Nothing of it is seen, wakes or changes the scene shown meanwhile.
            Assert.Null(rt.Scenes.Find("root"));
            Assert.NotEqual(123f, rt.Scenes.Current.Environment.FogEnd);
            Assert.Equal(0, s.Settled);
        }
        // The build takes a few frames to finish after it is asked for: 12 frames must leave it in
        // progress, 100 must see it done.
        Assert.Equal(framesOnTheMenu >= 30, !rt.Scenes.BuildingAhead);
        rt.Scenes.LoadScene(0);
        rt.Frame(0.1f); // loads at its end
        // The second frame runs Start in the new scene, matching the one frame the fresh runtime
        // had after its immediate load.
        rt.Frame(0.1f);
        Assert.Equal(reused, rt.Scenes.ReusedLoads == 1);
        // One build in both cases: the load continues a half-finished iterator rather than
        // starting another.
        Assert.Equal(1, s.Builds);
        Assert.Equal(Describe(fresh), Describe(rt));
        Assert.False(rt.Scenes.BuildAhead(0)); // its state is kept already
    }

    [Fact]
    public void ABuildAheadThatNoLongerFitsOrLeftSomethingBehindIsBuiltAgainAtTheLoad()
    {
        foreach (var (name, change) in new (string, Action<Setup>)[]
                 {
                     ("key changed", s => s.Key = 2),
                     ("random drawn", s => s.DrawInStep = true),
                 })
        {
            var fresh = Runtime(new Setup { Key = 2 });
            fresh.Scenes.LoadImmediately(0);
            fresh.Frame(0.1f);

            var setup = new Setup();
            var rt = Runtime(setup);
            rt.Scenes.LoadImmediately(1);
            rt.Scenes.BuildAhead(0);
            // The change comes after the build was asked for but before any frame runs, so the key
            // at the request differs from the key at the load, or the steps draw random numbers.
            change(setup);
            for (int i = 0; i < 40; i++) rt.Frame(0.1f);
            rt.Scenes.LoadScene(0);
            rt.Frame(0.1f);
            rt.Frame(0.1f);
            Assert.True(rt.Scenes.ReusedLoads == 0, name);
            Assert.True(Describe(fresh) == Describe(rt), name);
        }
    }
}
