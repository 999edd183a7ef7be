using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// How fast a run's moves answered the obstacles, watched frame by frame while its recording is replayed: from the
/// frame an obstacle came into the runner's lane within <see cref="ReachMetres"/> ahead (it drew near, or the runner
/// changed into its lane) to the frame the next move began, one reaction per obstacle. A move made before the obstacle
/// came within reach is foresight, not a reaction, and gives none. A person's reactions spread over hundreds of
/// milliseconds; a program that reads the world answers in a frame or two. Only marks a run, never refuses it.
/// </summary>
public sealed class ReactionTimes
{
    /// <summary>About a second ahead at the run's starting speed (14 m/s): close enough that the obstacle asks for a move.</summary>
    public const float ReachMetres = 15f;
    /// <summary>
    /// A median reaction below this no person reaches. Visual choice reactions (which way to swipe) take people about
    /// 300–450 ms, and even a fast simple reaction about 200 ms; 150 ms leaves room for the foresight of a player who
    /// saw the obstacle coming and happened to swipe just as it drew within reach. The autoplay's median measured
    /// 17–33 ms, scripted play that dodges at 7 m about 500 ms.
    /// </summary>
    public const double FloorMs = 150;
    /// <summary>Fewer reactions than this say nothing either way.</summary>
    public const int MinReactions = 5;
    /// <summary>
    /// A run is marked when at least this share of its reactions is faster than <see cref="FloorMs"/>. A person's fast
    /// ones are foresight that happened to land just after the obstacle came within reach: scripted play whose swipes
    /// fall at random moments had at most a third.
    /// </summary>
    public const double FastShareCeiling = 0.5;
    /// <summary>Only an obstacle that comes this long after the last move began starts a clean reaction.</summary>
    private const long SettledTicks = InputRecording.TicksPerSecond * 2 / 5;

    private readonly InputRecording _recording;
    private readonly long[] _starts;
    private readonly List<double> _reactions = [];
    private List<EnemyTrigger>? _obstacles;
    private EnemyTrigger? _threat;
    private int _since;
    private bool _answered;
    private long _lastMove = long.MinValue / 2;
    private int _nextInput;

    public ReactionTimes(InputRecording recording)
    {
        _recording = recording;
        _starts = new long[recording.FrameCount + 1];
        for (int f = 0; f < recording.FrameCount; f++) _starts[f + 1] = _starts[f] + recording.FrameTicks[f];
    }

    /// <summary>The reactions measured, in milliseconds.</summary>
    public IReadOnlyList<double> Reactions => _reactions;

    public double MedianMs
    {
        get
        {
            if (_reactions.Count == 0) return double.NaN;
            var sorted = _reactions.Order().ToList();
            return sorted[sorted.Count / 2];
        }
    }

    /// <summary>The share of the reactions faster than <see cref="FloorMs"/>.</summary>
    public double FastShare => _reactions.Count == 0 ? 0 : _reactions.Count(r => r < FloorMs) / (double)_reactions.Count;

    /// <summary>Why no person answered the obstacles like this, or null when nothing says so.</summary>
    public string? Reason() => _reactions.Count >= MinReactions && FastShare >= FastShareCeiling
        ? $"engellere tepkiler insan için fazla hızlı ({_reactions.Count} engelin %{FastShare * 100:0}'ine {FloorMs:0} ms'den kısa sürede, ortanca {MedianMs:0} ms)"
        : null;

    /// <summary>Called after each replayed frame with that frame's index.</summary>
    public void AfterFrame(GameRuntime runtime, int frame)
    {
        // A move begun in this frame answers the obstacle that was within reach before it.
        bool moved = false;
        bool settled = _starts[frame] - _lastMove >= SettledTicks;
        var inputs = _recording.Inputs;
        while (_nextInput < inputs.Length && inputs[_nextInput].Frame <= frame)
        {
            if (inputs[_nextInput].Frame == frame && IsMoveStart(inputs[_nextInput].Event)) moved = true;
            _nextInput++;
        }
        var game = InGameManager.PerRuntime.Of(runtime);
        if (game is not { start: true, gameover: false } || game.touchController is not { } touch || game.splineFollower?.Transform is not { } root)
        {
            _threat = null;
            return;
        }
        if (moved && _threat != null && !_answered)
        {
            _reactions.Add((_starts[frame] - _starts[Math.Min(_since + 1, frame)]) * 1000.0 / InputRecording.TicksPerSecond);
            _answered = true;
        }
        if (moved) _lastMove = _starts[frame];
        _obstacles ??= Obstacles(runtime);
        EnemyTrigger? nearest = null;
        float nearestZ = float.MaxValue;
        foreach (var o in _obstacles)
        {
            if (o.isFinish || !o.IsActiveAndEnabled || o.GetComponent<BoxCollider>() is not { Enabled: true }) continue;
            var local = root.InverseTransformPoint(o.Transform.Position);
            if (local.Z < 1.5f || local.Z > ReachMetres || local.Z >= nearestZ) continue;
            if (Math.Clamp((int)MathF.Round(local.X / touch.laneDistance) + 1, 0, 2) != touch.currentLane) continue;
            nearest = o;
            nearestZ = local.Z;
        }
        if (nearest != _threat)
        {
            _threat = nearest;
            _since = frame;
            // An obstacle that comes while a move is still fresh (the player's own lane change brought it, or a move
            // is under way) is not a clean start: it gives no reaction.
            _answered = !settled;
        }
    }

    private static bool IsMoveStart(in InputEvent e) => e.Kind switch
    {
        InputEventKind.Touch => e.Phase == TouchPhase.Began,
        InputEventKind.Key => e.Down && (Key)e.Code is Key.Up or Key.Down or Key.Left or Key.Right or Key.W or Key.A or Key.S or Key.D or Key.Space,
        InputEventKind.Gamepad => e.Down,
        _ => false,
    };

    private static List<EnemyTrigger> Obstacles(GameRuntime runtime)
    {
        var list = new List<EnemyTrigger>();
        runtime.Scenes.ForEachObject(go => { if (go.GetComponent<EnemyTrigger>() is { } e) list.Add(e); });
        return list;
    }
}
