using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// First-run hints: the first time an obstacle of a kind stands ahead in the runner's lane, a short
/// line says which swipe gets past it and the run slows down until the player makes that move. A
/// move once made is stored (one bit per move under <see cref="PrefKey"/>) and never hinted again.
/// What it shows depends only on the layout, the player's swipes and that stored value, so a
/// recorded run replays the same when the value is replayed with it.
/// </summary>
public sealed class FirstRunHints : Component
{
    public const string PrefKey = "IlkKosuIpuclari";
    public const int AllLearned = 0b111;

    public static readonly string[] HintTexts = { "Sağa ya da sola kaydır", "Zıplamak için yukarı kaydır", "Kaymak için aşağı kaydır" };
    public static readonly string[] Arrows = { "←   →", "↑", "↓" };
    /// <summary>
    /// Gap (metres, runner's front to the obstacle's near face) at which each hint shows: close
    /// enough that the move made at once, at full speed, gets past.
    /// </summary>
    public static readonly float[] ShowDistances = { 9f, 5.6f, 6f };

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
    private GameObject[] _groups = Array.Empty<GameObject>();
    private int _learned;
    private int _shown = -1, _target = -1, _targetLane;
    private float _scale = 1f;
    private SplineFollower? _slowed;

    /// <summary>The hint on screen (0 lane change, 1 jump, 2 slide), or −1.</summary>
    public int Shown => _shown;
    public float Scale => _scale;

    protected override void Start()
    {
        _learned = Prefs.GetInt(PrefKey);
        if (WatchedRun.Is(Runtime)) StoreLearned = false; // nobody here learns them
        var list = new List<EnemyTrigger>();
        var kinds = new List<ObstacleMove>();
        var depth = new List<float>();
        var groups = new List<GameObject>();
        foreach (var s in Levels)
        {
            foreach (var e in s.Obstacles)
            {
                var kind = e.GetComponent<ObstacleKind>();
                if (kind == null) continue;
                list.Add(e);
                kinds.Add(kind.Move);
                depth.Add((e.GetComponent<BoxCollider>()?.Size.Z ?? 1f) * 0.5f);
                groups.Add(s.GameObject);
            }
        }
        _obstacles = list.ToArray();
        _moves = kinds.ToArray();
        _halfDepths = depth.ToArray();
        _groups = groups.ToArray();
        Panel?.SetActive(false);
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
        if (_shown >= 0) Watch(game, touch, follower.Transform);
        else if (!touch.isCarMode)
        {
            int i = Nearest(touch, follower.Transform, touch.currentLane, anyKind: false, out var kind);
            // A move already under way needs no hint.
            bool doing = kind == ObstacleMove.Jump ? touch.isJumping : kind == ObstacleMove.Slide && IsSliding(game);
            if (i >= 0 && !doing) Show(i, touch.currentLane, follower);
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
                if (other >= 0 && kind == ObstacleMove.Lane) { _target = other; _targetLane = touch.currentLane; return; }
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
        for (int i = 0; i < _obstacles.Length; i++)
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

    private void Show(int i, int lane, SplineFollower follower)
    {
        _target = i;
        _targetLane = lane;
        _shown = (int)_moves[i];
        _slowed = follower;
        if (HintText != null) HintText.Text = HintTexts[_shown];
        if (ArrowText != null) ArrowText.Text = Arrows[_shown];
        Panel?.SetActive(true);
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
