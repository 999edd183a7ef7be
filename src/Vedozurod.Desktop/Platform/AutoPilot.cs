using System.Numerics;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Desktop;

/// <summary>
/// Plays without hands: clicks the start control through the real UI, taps to start the run, then
/// reads the road ahead and swipes round obstacles — over low ones, under banners, or into a free
/// lane. For screenshots of a run and for showing the game on a stand. When a run ends it presses
/// "Tekrar Oyna" and goes again.
/// </summary>
internal sealed class AutoPilot(int seed)
{
    /// <summary>Seconds into each run after which it stops dodging, so runs end and restart (for measuring restarts).</summary>
    public float CarelessAfter { get; init; } = float.PositiveInfinity;
    /// <summary>Every other ended run goes back to the menu and plays again from there (for measuring every kind of scene change).</summary>
    public bool ViaMenu { get; init; }
    private int _ended;
    // A look at the menu before playing, as a player takes one.
    private const float MenuWait = 3f;
    private float _runStart;
    private readonly Random _random = new(seed);
    private readonly List<EnemyTrigger> _obstacles = new();
    private float _wait = 0.8f, _rescan;
    private bool _pressed, _tapped;
    private int _swipeStep; // 0 none; 1, 2, 3: the frames of a swipe still to queue
    private Vector2 _from, _to;
    private Scene? _scene;

    public void Drive(GameRuntime runtime)
    {
        var input = runtime.Input;
        float dt = runtime.Time.DeltaTime;
        _wait -= dt;
        if (_release is Vector2 at) { input.QueuePointer(at, false); _release = null; return; }
        if (_swipeStep > 0) { ContinueSwipe(input); return; }
        if (_scene != runtime.Scenes.Current) { _scene = runtime.Scenes.Current; _pressed = _tapped = false; _wait = _scene.BuildIndex == MenuScene.Index ? MenuWait : 0.8f; _obstacles.Clear(); _hints = null; }
        if (_wait > 0f) return;

        var game = InGameManager.PerRuntime.Of(runtime);
        if (runtime.Scenes.Current.BuildIndex == MenuScene.Index)
        {
            // The menu's play button; only when going through the menu was asked for.
            if (!ViaMenu || _pressed) return;
            // Pressed without a pointer: the menu's panels open with a tween, so a point read meanwhile can miss.
            // The consent panel of a first start covers the menu: later.
            if (FindButton(runtime, "KvkkKapat") is { } later) { later.OnClick.Invoke(); _wait = 0.5f; return; }
            var play = FindButton(runtime, "OynaDugmesi");
            if (play == null) { _wait = 0.5f; return; }
            play.OnClick.Invoke();
            _pressed = true;
            return;
        }
        if (!_pressed)
        {
            var start = FindButton(runtime, "BaslaDugmesi");
            if (start == null) { _wait = 0.5f; return; }
            Click(runtime, start);
            _pressed = true;
            _wait = 0.7f;
            return;
        }
        if (game == null || game.GameObject.Runtime != runtime) return;
        if (game.gameover)
        {
            var again = FindButton(runtime, ViaMenu && _ended % 2 == 1 ? "AnaMenuDugmesi" : "TekrarDugmesi");
            if (again != null) { Click(runtime, again); _wait = 1f; _ended++; }
            return;
        }
        var centre = input.ScreenSize / 2f;
        if (!_tapped) { Swipe(centre, Vector2.Zero); _tapped = true; _wait = 0.3f; _runStart = runtime.Time.Time; return; }
        if (runtime.Time.Time - _runStart > CarelessAfter) return;

        _rescan -= dt;
        if (_rescan <= 0f) { Rescan(runtime); _rescan = 1f; }
        var move = Decide(game);
        if (move != Vector2.Zero) { Swipe(centre, move); _wait = 0.3f; }
    }

    private Vector2 Decide(InGameManager game)
    {
        var touch = game.touchController;
        var root = game.splineFollower?.Transform;
        if (touch == null || root == null || touch.isJumping) return Vector2.Zero;
        Span<bool> tall = stackalloc bool[3];
        int lane = touch.currentLane;
        float nearest = float.MaxValue;
        float top = 0f, bottom = 0f;
        EnemyTrigger? ahead = null;
        foreach (var o in _obstacles)
        {
            if (o.isFinish || !o.IsActiveAndEnabled) continue;
            var box = o.GetComponent<BoxCollider>();
            if (box == null || !box.Enabled) continue;
            var local = root.InverseTransformPoint(o.Transform.Position);
            if (local.Z < 1.5f || local.Z > 15f) continue;
            int l = Math.Clamp((int)MathF.Round(local.X / touch.laneDistance) + 1, 0, 2);
            float b = box.Center.Y - box.Size.Y / 2f, t = box.Center.Y + box.Size.Y / 2f;
            if (b < 1.1f && t > 1.0f) tall[l] = true;
            if (l == lane && local.Z < nearest) { nearest = local.Z; top = t; bottom = b; ahead = o; }
        }
        if (nearest == float.MaxValue) return Vector2.Zero;
        if (!FollowsHints(game, ahead)) return Vector2.Zero;
        if (!tall[lane])
        {
            // Low: jump when it is close; high: slide under it when it is close.
            if (top <= 1.0f && nearest < 6.5f) return new Vector2(0, 160);
            if (bottom >= 1.1f && nearest < 5.5f) return new Vector2(0, -160);
            return Vector2.Zero;
        }
        int left = lane - 1, right = lane + 1;
        bool canLeft = left >= 0 && !tall[left], canRight = right <= 2 && !tall[right];
        if (canLeft && canRight) return _random.Next(2) == 0 ? new Vector2(-160, 0) : new Vector2(160, 0);
        if (canLeft) return new Vector2(-160, 0);
        if (canRight) return new Vector2(160, 0);
        return lane == 0 ? new Vector2(160, 0) : new Vector2(-160, 0); // walled in: head for a far free lane
    }

    private FirstRunHints? _hints;
    private float _hintShown;

    /// <summary>
    /// Like a newcomer, it lets a first-run hint come before a move it has not made yet, and makes the
    /// move a moment after the hint shows, so an idle stand shows the hints too.
    /// </summary>
    private bool FollowsHints(InGameManager game, EnemyTrigger? ahead)
    {
        if (_hints == null)
        {
            _hints = game.canvasManager?.GetComponent<FirstRunHints>();
            if (_hints != null) _hints.StoreLearned = false; // its moves are not a player's: the next player still gets the hints
        }
        if (_hints == null || ahead == null) return true;
        if (_hints.Shown >= 0)
        {
            _hintShown += game.Time.DeltaTime;
            return _hintShown > 1.2f;
        }
        _hintShown = 0f;
        var kind = ahead.GetComponent<ObstacleKind>();
        return kind == null || _hints.IsLearned(kind.Move);
    }

    private void Rescan(GameRuntime runtime)
    {
        _obstacles.Clear();
        runtime.Scenes.ForEachObject(go =>
        {
            if (go.ActiveInHierarchy && go.GetComponent<EnemyTrigger>() is { } e) _obstacles.Add(e);
        });
    }

    private void Swipe(Vector2 from, Vector2 delta)
    {
        _from = from;
        _to = from + delta;
        _swipeStep = 1;
    }

    private void ContinueSwipe(InputState input)
    {
        var touch = _swipeStep switch
        {
            1 => new Touch(0, _from, TouchPhase.Began),
            2 => new Touch(0, (_from + _to) / 2f, TouchPhase.Moved),
            _ => new Touch(0, _to, TouchPhase.Ended),
        };
        input.QueueTouch(touch);
        _swipeStep = _swipeStep == 3 ? 0 : _swipeStep + 1;
    }

    // A click is a press now and a release on the same spot next frame.
    private void Click(GameRuntime runtime, UIButton button)
    {
        var at = runtime.Ui.ScreenPointOf(button.GameObject);
        runtime.Input.QueuePointer(at, true);
        _release = at;
    }

    private Vector2? _release;

    private static UIButton? FindButton(GameRuntime runtime, string prefix)
    {
        UIButton? found = null;
        runtime.Scenes.ForEachObject(go =>
        {
            if (found == null && go.ActiveInHierarchy && go.Name.StartsWith(prefix, StringComparison.Ordinal))
                found = go.GetComponent<UIButton>();
        });
        return found;
    }
}
