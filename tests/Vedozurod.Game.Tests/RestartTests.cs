using System.Numerics;
using Vedozurod.Engine;
using Xunit.Abstractions;

namespace Vedozurod.Game.Tests;

/// <summary>
/// A run loaded over itself ("Tekrar Oyna", the attract show's restarts) takes its objects back as
/// built instead of building the city again. Verification replays runs from a fresh load, so a
/// restarted world must be the fresh one exactly: same objects in the same order and state, and the
/// same run from the same input.
/// </summary>
public sealed class RestartTests(ITestOutputHelper output)
{
    private static readonly ClockState Clock = new(250f, 1f / 60f, 0.004f, 9000, 260f, 1f / 60f);

    /// <summary>What a played run showed, and the world's digest after the load, early in the run and at its end.</summary>
    private sealed record Played(int Gold, string Time, int EndFrame, string AfterLoad, string Early, string AtEnd);

    public static TheoryData<int, int> Setups => new() { { 1, 0 }, { 3, 7 } };

    [Theory]
    [MemberData(nameof(Setups))]
    public void RestartsAndAVisitToTheMenuGiveTheWorldAndTheRunOfAFreshLoad(int level, int hints)
    {
        var fresh = NewHost(hints, level);
        fresh.LoadScene(RunScene.Index);
        var reference = Play(fresh.Runtime);
        Assert.True(reference.EndFrame > 0, "the scripted run should end in a crash");

        var host = NewHost(hints, level);
        var rt = host.Runtime;
        host.LoadScene(RunScene.Index);
        Same(reference, Play(rt), "first load");
        for (int restart = 1; restart <= 3; restart++)
        {
            Press(rt, "TekrarDugmesi"); // the load happens at the end of the release's frame
            Same(reference, Play(rt), $"restart {restart}");
        }
        Assert.Equal(3, rt.Scenes.ReusedLoads);

        // Another start level is another build, and this one is then built afresh again.
        RunScene.SetStartLevel(rt, level == 1 ? 2 : 1);
        Press(rt, "TekrarDugmesi");
        Assert.Equal(3, rt.Scenes.ReusedLoads);
        RunScene.SetStartLevel(rt, level);
        rt.Scenes.LoadScene(RunScene.Index);
        rt.Frame(1f / 60f);
        Same(reference, Play(rt), "after another level");

        // Run → menu → run: compared with a run built at its load after the menu (nothing taken back or built ahead).
        var viaMenu = NewHost(hints, level);
        viaMenu.Runtime.Scenes.ReusesBuiltScenes = false;
        viaMenu.LoadScene(MenuScene.Index);
        viaMenu.Run(1f);
        viaMenu.Runtime.Scenes.LoadScene(RunScene.Index);
        viaMenu.Step();
        var menuReference = Play(viaMenu.Runtime);
        // The first run after the menu takes back what the menu built ahead: built to its end, or finished by the load.
        foreach (float onMenu in new[] { 3f, 0.2f })
        {
            var ahead = NewHost(hints, level);
            ahead.LoadScene(MenuScene.Index);
            ahead.Run(onMenu);
            Assert.Equal(onMenu < 1f, ahead.Runtime.Scenes.BuildingAhead);
            ahead.Runtime.Scenes.LoadScene(RunScene.Index);
            ahead.Step();
            Assert.Equal(1, ahead.Runtime.Scenes.ReusedLoads);
            Same(menuReference, Play(ahead.Runtime), $"built ahead over {onMenu} s of the menu");
        }
        Press(rt, "AnaMenuDugmesi");
        Assert.Equal(MenuScene.Name, rt.Scenes.Current.Name);
        host.Run(1f);
        rt.Scenes.LoadScene(RunScene.Index);
        host.Step();
        Same(menuReference, Play(rt), "after the menu");
        output.WriteLine($"level {level}: gold {reference.Gold}, time {reference.Time}, end frame {reference.EndFrame}; " +
                         $"{rt.Scenes.ReusedLoads} loads reused, digest {reference.AtEnd.Length / 1024} KB");
    }

    [Fact]
    public void ObjectsRenderersAndCollidersStayAsManyOverManyRestartsAndVisitsToTheMenu()
    {
        var host = NewHost(hints: 7);
        var rt = host.Runtime;
        host.LoadScene(MenuScene.Index);
        host.Run(0.5f);
        (int, int, int, int) before = default;
        for (int i = 1; i <= 30; i++)
        {
            // Counted one frame after a load, however it came.
            if (i % 10 == 1) { rt.Scenes.LoadScene(RunScene.Index); host.Step(2); }
            if (i == 5) before = Counts(rt);
            StartAndCrash(host);
            if (i % 10 == 0) { Press(rt, "AnaMenuDugmesi"); host.Run(0.5f); }
            else { Press(rt, "TekrarDugmesi"); host.Step(); }
        }
        rt.Scenes.LoadScene(RunScene.Index);
        host.Step(2);
        Assert.Equal(before, Counts(rt));
        // Every run load takes objects back, the first too: the menu built the run ahead.
        Assert.Equal(31, rt.Scenes.ReusedLoads);
    }

    private static HeadlessHost NewHost(int hints, int level = 1)
    {
        var host = new HeadlessHost(GameSetup.DefineScenes, seed: 11);
        var rt = host.Runtime;
        RunScene.SetStartLevel(rt, level);
        rt.Prefs.SetInt("KVKK", 1);
        // What a run leaves behind on the device (a best, hints learnt) is put back at each load, so
        // every run starts from the same stored state; the clock and the random stream too, as a replay does.
        rt.Scenes.Loading += index =>
        {
            if (index != RunScene.Index) return;
            rt.Prefs.SetInt(FirstRunHints.PrefKey, hints);
            rt.Prefs.SetInt(EndCard.DeviceBestKey, 0);
            rt.Prefs.SetInt("Characters", 1);
            rt.RestoreClock(Clock);
            rt.Random.Seed(4242);
        };
        return host;
    }

    private static void Same(Played expected, Played actual, string when)
    {
        Assert.True(expected.AfterLoad == actual.AfterLoad, $"{when}, after the load: {WorldDigest.FirstDifference(expected.AfterLoad, actual.AfterLoad)}");
        Assert.True(expected.Early == actual.Early, $"{when}, early in the run: {WorldDigest.FirstDifference(expected.Early, actual.Early)}");
        Assert.True(expected.AtEnd == actual.AtEnd, $"{when}, at the end: {WorldDigest.FirstDifference(expected.AtEnd, actual.AtEnd)}");
        Assert.Equal((expected.Gold, expected.Time, expected.EndFrame), (actual.Gold, actual.Time, actual.EndFrame));
    }

    /// <summary>
    /// Fixed input from just after a load: the start control, a tap, then a swipe every 37 frames
    /// through every move, until the crash and the end card have played out.
    /// </summary>
    private static Played Play(GameRuntime rt)
    {
        var afterLoad = WorldDigest.Of(rt);
        string early = "";
        Vector2[] moves = { new(-160, 0), new(0, 160), new(160, 0), new(0, -160), new(160, 0), new(0, 160), new(0, -160), new(-160, 0) };
        var centre = rt.Input.ScreenSize / 2f;
        Vector2 start = default;
        int endFrame = -1, frame = 0;
        for (; frame < 3000; frame++)
        {
            if (frame == 3) start = rt.Ui.ScreenPointOf(Button(rt, "BaslaDugmesi"));
            if (frame == 3 || frame == 4) rt.Input.QueuePointer(start, frame == 3);
            if (frame >= 45)
            {
                int phase = (frame - 45) % 37, k = (frame - 45) / 37;
                var to = k == 0 ? centre : centre + moves[k % moves.Length];
                if (phase == 0) rt.Input.QueueTouch(new Touch(0, centre, TouchPhase.Began));
                else if (phase == 1) rt.Input.QueueTouch(new Touch(0, (centre + to) / 2f, TouchPhase.Moved));
                else if (phase == 2) rt.Input.QueueTouch(new Touch(0, to, TouchPhase.Ended));
            }
            // Now and then a long frame, as a window has.
            rt.Frame(frame % 211 == 100 ? 0.09f : 1f / 60f);
            if (frame == 120) early = WorldDigest.Of(rt);
            if (endFrame < 0 && InGameManager.PerRuntime.Of(rt) is { gameover: true }) endFrame = frame;
            if (endFrame >= 0 && frame >= endFrame + 150) break;
        }
        return new Played(RunWatch.GoldOf(rt), RunWatch.TimeTextOf(rt), endFrame, afterLoad, early, WorldDigest.Of(rt));
    }

    private static void StartAndCrash(HeadlessHost host)
    {
        var rt = host.Runtime;
        Press(rt, "BaslaDugmesi");
        host.Run(0.6f);
        host.Tap();
        for (int i = 0; i < 60 * 60 && InGameManager.Instance is { gameover: false }; i++) host.Step();
        if (InGameManager.Instance is { gameover: false } game) game.EndGame();
        host.Run(2.5f);
    }

    private static (int Objects, int Renderers, int Colliders, int Canvases) Counts(GameRuntime rt)
    {
        int objects = 0;
        rt.Scenes.ForEachObject(_ => objects++);
        return (objects, rt.Render.Renderers.Length, rt.Physics.ColliderCount, rt.Ui.Canvases.Length);
    }

    private static GameObject Button(GameRuntime rt, string prefix)
    {
        GameObject? found = null;
        rt.Scenes.ForEachObject(go =>
        {
            if (found == null && go.ActiveInHierarchy && go.Name.StartsWith(prefix, StringComparison.Ordinal) && go.GetComponent<UIButton>() != null)
                found = go;
        });
        return found ?? throw new InvalidOperationException($"no button {prefix} on {rt.Scenes.Current.Name}");
    }

    /// <summary>A click through the UI, over two frames.</summary>
    private static void Press(GameRuntime rt, string button)
    {
        var at = rt.Ui.ScreenPointOf(Button(rt, button));
        rt.Input.QueuePointer(at, true);
        rt.Frame(1f / 60f);
        rt.Input.QueuePointer(at, false);
        rt.Frame(1f / 60f);
    }
}
