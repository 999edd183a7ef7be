using System.Numerics;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

/// <summary>The real run scene in the headless host, with shortcuts to its parts.</summary>
internal sealed class RunFixture
{
    public RunFixture(int seed = 1, Action<Preferences>? prefs = null, int startLevel = 1)
    {
        Host = new HeadlessHost(GameSetup.DefineScenes, seed);
        prefs?.Invoke(Host.Runtime.Prefs);
        RunScene.SetStartLevel(Host.Runtime, startLevel);
        Host.LoadScene(RunScene.Index);
    }

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public InGameManager Game => InGameManager.PerRuntime.Of(Runtime)!;
    public TouchController Touch => Game.touchController!;
    public Transform Player => Touch.Transform;
    public Animator Animator => Game.animationManager!.animator!;
    public SplineFollower Follower => Game.splineFollower!;

    public UIButton StartButton
    {
        get
        {
            var list = new List<UIButton>();
            Runtime.Scenes.Find("BaslaPaneli")!.GetComponentsInChildren(list);
            return list[0];
        }
    }

    /// <summary>Presses the start control and waits until swipes are read.</summary>
    public void PressStart()
    {
        Host.Step();
        Host.Click(Runtime.Ui.ScreenPointOf(StartButton.GameObject)); // through the real UI
        Host.Run(0.55f);
    }

    /// <summary>Start control, then the first touch (a tap) starts the run.</summary>
    public void StartRun()
    {
        PressStart();
        Host.Tap();
        Host.Step();
    }

    public void Swipe(Vector2 delta) => Host.Swipe(Host.ScreenCenter, Host.ScreenCenter + delta);
}
