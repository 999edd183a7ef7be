using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// First-run hints: the first time an obstacle of a kind stands ahead in the runner's lane, a short
/// line says which swipe gets past it and the run slows down until the player makes that move. A
/// move once made is stored (one bit per move under <see cref="PrefKey"/>) and never hinted again.
/// A lane hint names the side only one of which is clear across the obstacle's row; every hint
/// names the keys or buttons of the device the player last pressed with.
/// What it shows depends only on the layout, the player's input and that stored value, so a
/// recorded run replays the same when the value is replayed with it.
/// </summary>
public sealed class FirstRunHints : Component
{
    public const string PrefKey = "IlkKosuIpuclari";
    public const int AllLearned = 0b111;

    /// <summary>
    /// Gap (metres, runner's front to the obstacle's near face) at which each hint shows: close
    /// enough that the move made at once, at full speed, gets past.
    /// </summary>
    public static readonly float[] ShowDistances = { 9f, 5.6f, 6f };
    /// <summary>How far past its row the lane a lane hint names stays clear: past the next row on every level.</summary>
    public const float ClearAheadMetres = 40f;

    /// <summary>Speed factor while a hint shows, and the time the run takes to slow down to it.</summary>
    public float SlowScale = 0.06f;
    public float SlowDownSeconds = 0.2f;
    /// <summary>Whether a move made is stored; a run that plays itself (the stand's idle run) shows the hints but leaves them for the first real player.</summary>
    public bool StoreLearned = true;
    public GameObject? Panel;
    public UIText? HintText;
    public UIText? ArrowText;
    public readonly List<LevelObstacles> Levels = new();

    private EnemyTrigger[] _obstacles = Array.Empty<EnemyTrigger>();
    private ObstacleMove[] _moves = Array.Empty<ObstacleMove>();
    private float[] _halfDepths = Array.Empty<float>();
    private int[] _lanes = Array.Empty<int>();
    private float[] _alongs = Array.Empty<float>();
    private GameObject[] _groups = Array.Empty<GameObject>();
    private int _learned;
    private bool _gathered;
    private int _count;
    private int _shown = -1, _target = -1, _targetLane;
    private LaneSide _side;
    private InputDevice _device;
    private float _scale = 1f;
    private SplineFollower? _slowed;

    /// <summary>The hint on screen (0 lane change, 1 jump, 2 slide), or −1.</summary>
    public int Shown => _shown;
    /// <summary>The obstacle the hint on screen is about.</summary>
    public EnemyTrigger? Target => _target >= 0 ? _obstacles[_target] : null;
    /// <summary>Where the lane hint on screen sends the runner.</summary>
    public LaneSide Side => _side;
    public float Scale => _scale;

    protected override void Start()
    {
        _learned = Prefs.GetInt(PrefKey);
        if (WatchedRun.Is(Runtime)) StoreLearned = false; // nobody here learns them
        Gather();
        // The obstacles of the levels awake by now; room for all of them was made at the build.
        _count = 0;
        foreach (var s in Levels)
        {
            foreach (var e in s.Obstacles)
            {
                var kind = e.GetComponent<ObstacleKind>();
                if (kind == null) continue;
                if (_count == _obstacles.Length) Grow();
                _obstacles[_count] = e;
                _moves[_count] = kind.Move;
                _halfDepths[_count] = (e.GetComponent<BoxCollider>()?.Size.Z ?? 1f) * 0.5f;
                _groups[_count] = s.GameObject;
                _lanes[_count] = kind.Lane;
                _alongs[_count] = kind.Along;
                _count++;
            }
        }
        Panel?.SetActive(false);
    }

    /// <summary>
    /// Makes room for every obstacle of <see cref="Levels"/>. The run scene's build calls it once the levels are
    /// built, so the room is part of the built scene and a reload starts without allocating.
    /// </summary>
    public void Gather()
    {
        if (_gathered) return;
        _gathered = true;
        int n = 0;
        foreach (var s in Levels)
        {
            s.Gather();
            n += s.ObstacleCount;
        }
        if (n > _obstacles.Length) Resize(n);
    }

    private void Grow() => Resize(Math.Max(8, _obstacles.Length * 2));

    private void Resize(int n)
    {
        Array.Resize(ref _obstacles, n);
        Array.Resize(ref _moves, n);
        Array.Resize(ref _halfDepths, n);
        Array.Resize(ref _groups, n);
        Array.Resize(ref _lanes, n);
        Array.Resize(ref _alongs, n);
    }

    public bool IsLearned(ObstacleMove move) => (_learned & (1 << (int)move)) != 0;

    protected override void Update()
    {
        if (_shown < 0 && _learned == AllLearned) return;
        var game = InGameManager.Instance;
        if (game == null || !game.start) return;
        var touch = game.touchController;
        var follower = game.splineFollower;
        if (game.gameover || touch == null || follower == null)
        {
            if (_shown >= 0) Hide();
            return;
        }
        if (_shown >= 0)
        {
            Watch(game, touch, follower.Transform);
            if (_shown >= 0 && Input.LastDevice != _device) ShowText();
        }
        else if (!touch.isCarMode)
        {
            int i = Nearest(touch, follower.Transform, touch.currentLane, anyKind: false, out var kind);
            // A move already under way needs no hint.
            bool doing = kind == ObstacleMove.Jump ? touch.isJumping : kind == ObstacleMove.Slide && IsSliding(game);
            if (i >= 0 && !doing) Show(i, touch, follower);
        }
        if (_shown >= 0)
        {
            float step = (1f - SlowScale) / MathF.Max(0.001f, SlowDownSeconds) * Time.DeltaTime;
            _scale = MathF.Max(SlowScale, _scale - step);
            ApplyScale();
        }
    }

    private void Watch(InGameManager game, TouchController touch, Transform root)
    {
        if (!IsStanding(_target) || GapTo(_target, touch, root) < -2f * (_halfDepths[_target] + 0.5f)) { Hide(); return; }
        var move = (ObstacleMove)_shown;
        bool laneChanged = touch.currentLane != _targetLane;
        switch (move)
        {
            case ObstacleMove.Lane:
                if (!laneChanged) return;
                // Into a lane that is blocked too: the same hint for what stands there.
                int other = Nearest(touch, root, touch.currentLane, anyKind: true, out var kind);
                if (other >= 0 && kind == ObstacleMove.Lane)
                {
                    _target = other;
                    _targetLane = touch.currentLane;
                    _side = ClearSide(other, touch.currentLane, touch, root);
                    ShowText();
                    return;
                }
                Learn(move);
                break;
            case ObstacleMove.Jump:
                if (touch.isJumping) Learn(move);
                else if (laneChanged) Hide();
                break;
            default:
                if (IsSliding(game)) Learn(move);
                else if (laneChanged) Hide();
                break;
        }
    }

    private static bool IsSliding(InGameManager game)
    {
        var name = game.animationManager?.animator?.Current?.Name;
        return name == "Flip" || name == "Flip2";
    }

    /// <summary>The nearest standing obstacle ahead in a lane within its hint distance (of a move not yet learned, unless <paramref name="anyKind"/>).</summary>
    private int Nearest(TouchController touch, Transform root, int lane, bool anyKind, out ObstacleMove kind)
    {
        int best = -1;
        float bestGap = float.MaxValue;
        kind = ObstacleMove.Lane;
        for (int i = 0; i < _count; i++)
        {
            if (!_groups[i].ActiveInHierarchy || !IsStanding(i)) continue;
            var h = _moves[i];
            if (!anyKind && IsLearned(h)) continue;
            if (LaneOf(i, touch, root) != lane) continue;
            float gap = GapTo(i, touch, root);
            if (gap < 0.5f || gap > ShowDistances[(int)h] || gap >= bestGap) continue;
            best = i;
            bestGap = gap;
            kind = h;
        }
        return best;
    }

    /// <summary>
    /// The side a lane change should go. A side is safe when some lane that way is clear across the
    /// row and stays clear for <see cref="ClearAheadMetres"/> beyond it, where the run is back at full
    /// speed; either side when both are or neither is. Without a safe side, a side clear across the row.
    /// A jump or a slide in that lane's row keeps it clear only while its own hint is still to come:
    /// after the lane change the run is at full speed with little room left.
    /// </summary>
    private LaneSide ClearSide(int target, int lane, TouchController touch, Transform root)
    {
        int left = ClearLaneToward(target, lane, -1, touch, root), right = ClearLaneToward(target, lane, 1, touch, root);
        bool leftSafe = left >= 0 && !Blocked(target, left, ClearAheadMetres, touch, root);
        bool rightSafe = right >= 0 && !Blocked(target, right, ClearAheadMetres, touch, root);
        if (leftSafe != rightSafe) return leftSafe ? LaneSide.Left : LaneSide.Right;
        if (leftSafe || (left >= 0) == (right >= 0)) return LaneSide.Either;
        return left >= 0 ? LaneSide.Left : LaneSide.Right;
    }

    /// <summary>The nearest lane that way with nothing across the target's row that needs a lane change, or −1.</summary>
    private int ClearLaneToward(int target, int lane, int step, TouchController touch, Transform root)
    {
        for (int l = lane + step; l >= 0 && l <= 2; l += step)
            if (!Blocked(target, l, 0f, touch, root)) return l;
        return -1;
    }

    /// <summary>
    /// Something stands in the lane across the target's row that no hint will see to (a lane change's
    /// obstacle, or a jump or slide already learned), or a lane change's obstacle up to
    /// <paramref name="ahead"/> metres past the row.
    /// </summary>
    private bool Blocked(int target, int lane, float ahead, TouchController touch, Transform root)
    {
        for (int i = 0; i < _count; i++)
        {
            if (i == target || !_groups[i].ActiveInHierarchy || !IsStanding(i)) continue;
            float along;
            if (_lanes[target] >= 0 && _lanes[i] >= 0)
            {
                // Both from the layout: its lanes and distances, exact on a curve too.
                if (_groups[i] != _groups[target] || _lanes[i] != lane) continue;
                along = _alongs[i] - _alongs[target];
            }
            else
            {
                if (LaneOf(i, touch, root) != lane) continue;
                along = root.InverseTransformPoint(_obstacles[i].Transform.Position).Z - root.InverseTransformPoint(_obstacles[target].Transform.Position).Z;
            }
            float overlap = _halfDepths[target] + _halfDepths[i] + 1f;
            bool inRow = along > -overlap && along < overlap;
            if (_moves[i] == ObstacleMove.Lane ? inRow || (along > 0f && along < ahead + overlap) : inRow && IsLearned(_moves[i])) return true;
        }
        return false;
    }

    private bool IsStanding(int i)
    {
        var e = _obstacles[i];
        return e.IsActiveAndEnabled && !e.isUse && !e.isFinish;
    }

    private int LaneOf(int i, TouchController touch, Transform root)
    {
        var local = root.InverseTransformPoint(_obstacles[i].Transform.Position);
        if (MathF.Abs(local.X) > 1.5f * touch.laneDistance) return -1; // driven off the road
        return Math.Clamp((int)MathF.Round(local.X / touch.laneDistance) + 1, 0, 2);
    }

    private float GapTo(int i, TouchController touch, Transform root)
    {
        var local = root.InverseTransformPoint(_obstacles[i].Transform.Position);
        var runner = touch.Transform.LocalPosition.Z;
        return local.Z - runner - _halfDepths[i] - 0.3f;
    }

    private void Show(int i, TouchController touch, SplineFollower follower)
    {
        _target = i;
        _targetLane = touch.currentLane;
        _shown = (int)_moves[i];
        _slowed = follower;
        _side = _moves[i] == ObstacleMove.Lane ? ClearSide(i, touch.currentLane, touch, follower.Transform) : LaneSide.Either;
        ShowText();
        Panel?.SetActive(true);
    }

    private void ShowText()
    {
        _device = Input.LastDevice;
        var move = (ObstacleMove)_shown;
        if (HintText != null) HintText.Text = ControlTexts.Hint(_device, move, _side);
        if (ArrowText != null) ArrowText.Text = ControlTexts.Arrows(move, _side);
    }

    private void Learn(ObstacleMove move)
    {
        _learned |= 1 << (int)move;
        if (StoreLearned) Prefs.SetInt(PrefKey, _learned);
        Hide();
    }

    private void Hide()
    {
        _shown = -1;
        _target = -1;
        _side = LaneSide.Either;
        _scale = 1f;
        ApplyScale();
        Panel?.SetActive(false);
    }

    private void ApplyScale()
    {
        if (_slowed == null) return;
        _slowed.SpeedScale = _scale;
        var animator = InGameManager.Instance?.animationManager?.animator;
        if (animator != null) animator.Speed = _scale;
    }
}
