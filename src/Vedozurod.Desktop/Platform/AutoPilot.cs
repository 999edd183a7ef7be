using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>
/// Plays without hands: clicks the start control through the real UI, taps to start the run and
/// then swipes now and then. For screenshots of a run and for showing the game on a stand.
/// </summary>
internal sealed class AutoPilot(int seed)
{
    private readonly Random _random = new(seed);
    private int _step;
    private float _wait = 0.8f;
    private Vector2 _from, _to;

    public void Drive(GameRuntime runtime)
    {
        var input = runtime.Input;
        _wait -= runtime.Time.DeltaTime;
        if (_wait > 0f && _step % 3 == 0) return;
        var centre = input.ScreenSize / 2f;
        switch (_step)
        {
            case 0: // press the visible start control
                var button = FindStart(runtime);
                if (button == null) { _wait = 0.5f; return; }
                _from = runtime.Ui.ScreenPointOf(button.GameObject);
                input.QueuePointer(_from, true);
                _step = 1;
                return;
            case 1:
                input.QueuePointer(_from, false);
                _step = 3;
                _wait = 0.7f;
                return;
            default:
                int phase = _step % 3;
                if (phase == 0)
                {
                    // A tap first (it starts the run), then a random move every second or so.
                    var d = _step == 3 ? Vector2.Zero : Moves[_random.Next(Moves.Length)];
                    _from = centre;
                    _to = centre + d;
                    input.QueueTouch(new Touch(0, _from, TouchPhase.Began));
                }
                else if (phase == 1) input.QueueTouch(new Touch(0, (_from + _to) / 2f, TouchPhase.Moved));
                else
                {
                    input.QueueTouch(new Touch(0, _to, TouchPhase.Ended));
                    _wait = 0.9f + (float)_random.NextDouble() * 0.8f;
                }
                _step++;
                return;
        }
    }

    private static readonly Vector2[] Moves = { new(-160, 0), new(160, 0), new(0, 160), new(0, -160), new(160, 0), new(-160, 0) };

    private static UIButton? FindStart(GameRuntime runtime)
    {
        UIButton? found = null;
        runtime.Scenes.ForEachObject(go =>
        {
            if (found == null && go.ActiveInHierarchy && go.Name.StartsWith("BaslaDugmesi", StringComparison.Ordinal))
                found = go.GetComponent<UIButton>();
        });
        return found;
    }
}
