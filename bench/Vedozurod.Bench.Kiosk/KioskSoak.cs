using System.Numerics;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Bench.Kiosk;

/// <summary>What a soak watches, read after a full collection.</summary>
public readonly record struct SoakFigures(long Cycles, long HeapBytes, int Objects, int Renderers, int Colliders,
                                          int Tweens, int PooledTweens, int PooledRoutines, int DelayedCalls, int Canvases, long Errors);

/// <summary>
/// The festival stand headless, played by a visitor who comes, plays one run without dodging (every
/// third plays again from the end card), walks away from the end card (the stand takes it back to the menu after 20 s) and, every tenth time,
/// leaves the menu alone too (the stand logs out, empties the fields and shows its attract cover).
/// The stand is offline: the menu waits for a server that never comes, as at a stand without network.
/// </summary>
public sealed class KioskSoak
{
    private const float Frame = 1f / 60f, IdleFrame = 0.1f;
    private readonly HeadlessHost _host;
    private readonly List<string> _firstErrors = new();
    private long _errors;

    public KioskSoak(int seed = 7)
    {
        _host = new HeadlessHost(GameSetup.DefineScenes, seed);
        Runtime.Log.Sink = line =>
        {
            if (line.Kind != LogKind.Error) return;
            _errors++;
            if (_firstErrors.Count < 5) _firstErrors.Add(line.Text + $" (cycle {Cycles}, on {Runtime.Scenes.Current.Name})");
        };
        KioskMode.Enable(Runtime);
        _host.LoadScene(MenuScene.Index);
        Offline();
    }

    public GameRuntime Runtime => _host.Runtime;
    public long Cycles { get; private set; }
    public long Frames { get; private set; }
    public IReadOnlyList<string> FirstErrors => _firstErrors;

    /// <summary>Presses the button that loads the run scene, starts the run and plays it to its crash.</summary>
    private void RunFrom(string button)
    {
        Click(button);
        Step(0.2f);
        Expect(RunScene.Name);
        Click("BaslaDugmesi");
        Step(0.6f);
        _host.Tap();
        Frames += 2;
        PlayToTheCrash();
    }

    /// <summary>One visitor: menu, a run to its crash, the end card left alone, back on the menu.</summary>
    public void Cycle()
    {
        Cycles++;
        // The headless host's silent device lists every sound ever played, for tests to read; a real
        // device keeps nothing, so the soak empties that list rather than measure it.
        _host.Audio.Played.Clear();
        Expect(MenuScene.Name);
        Step(0.5f);
        CloseMenuPanels();
        RunFrom("OynaDugmesi");
        if (Cycles % 3 == 0)
        {
            // Every third visitor plays again from the end card: the run scene loaded over itself.
            Step(2f);
            RunFrom("TekrarDugmesi");
        }
        Idle(KioskMode.RunIdleSeconds + 1f);
        Expect(MenuScene.Name);
        Offline();
        if (Cycles % 10 == 0)
        {
            Idle(KioskMode.MenuIdleSeconds + 1f);
            Offline();
            if (!AppSession.Of(Runtime).AttractActive) throw new InvalidOperationException("the idle menu did not reset");
            _host.Tap(); // the next visitor
            Frames += 2;
        }
    }

    // No dodging: the first obstacle in the lane ends the run; a run that somehow lasts is ended.
    private void PlayToTheCrash()
    {
        for (int i = 0; i < 90 * 60 && InGameManager.Instance is { gameover: false }; i++) { StepOne(); Frames++; }
        if (InGameManager.Instance is { gameover: false } game) game.EndGame();
    }

    public SoakFigures Measure()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int objects = 0;
        Runtime.Scenes.ForEachObject(_ => objects++);
        return new SoakFigures(Cycles, GC.GetTotalMemory(forceFullCollection: true), objects, Runtime.Render.Renderers.Length,
            Runtime.Physics.ColliderCount, Runtime.Tweens.ActiveCount, Runtime.Tweens.PooledCount, Runtime.Coroutines.PooledCount,
            Runtime.Scheduler.PendingCount, Runtime.Ui.Canvases.Length, _errors);
    }

    private void Step(float seconds)
    {
        _host.FrameSeconds = Frame;
        int n = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < n; i++) StepOne();
        Frames += n;
    }

    private void StepOne()
    {
        var scene = Runtime.Scenes.Current;
        _host.Step();
        if (Runtime.Scenes.Current != scene) Offline(); // the stand changed scene by itself
    }

    private void Idle(float seconds)
    {
        _host.FrameSeconds = IdleFrame;
        int n = (int)MathF.Ceiling(seconds / IdleFrame);
        for (int i = 0; i < n; i++) StepOne();
        Frames += n;
        _host.FrameSeconds = Frame;
    }

    // The visitor closes whatever the menu opened for them (consent, login) with Esc, as a keyboard would.
    private void CloseMenuPanels()
    {
        for (int i = 0; i < 6 && CanvasManager.instance?.panels.Top != null; i++)
        {
            Runtime.Input.QueueKey(Key.Escape, true);
            _host.Step();
            Runtime.Input.QueueKey(Key.Escape, false);
            _host.Step(30);
            Frames += 31;
        }
    }

    private void Click(string prefix)
    {
        GameObject? found = null;
        Runtime.Scenes.ForEachObject(go =>
        {
            if (found == null && go.ActiveInHierarchy && go.Name.StartsWith(prefix, StringComparison.Ordinal) && go.GetComponent<UIButton>() != null)
                found = go;
        });
        if (found == null) throw new InvalidOperationException($"no button {prefix} on {Runtime.Scenes.Current.Name}");
        _host.Click(Runtime.Ui.ScreenPointOf(found));
        Frames += 2;
    }

    private void Expect(string scene)
    {
        if (Runtime.Scenes.Current.Name != scene)
            throw new InvalidOperationException($"expected {scene}, on {Runtime.Scenes.Current.Name} at cycle {Cycles}");
    }

    // Offline stand: the menu keeps waiting for its server instead of reporting it missing.
    private void Offline()
    {
        var login = Runtime.Scenes.Find("Database")?.GetComponent<AutoLogin>();
        if (login != null) login.sunucuBeklemeSuresi = float.PositiveInfinity;
    }
}
