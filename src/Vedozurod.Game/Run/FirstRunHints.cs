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
    public const int HepsiOgrenildi = 0b111;

    public static readonly string[] Metinler = { "Sağa ya da sola kaydır", "Zıplamak için yukarı kaydır", "Kaymak için aşağı kaydır" };
    public static readonly string[] Oklar = { "←   →", "↑", "↓" };
    /// <summary>
    /// Gap (metres, runner's front to the obstacle's near face) at which each hint shows: close
    /// enough that the move made at once, at full speed, gets past.
    /// </summary>
    public static readonly float[] GosterMesafesi = { 9f, 5.6f, 6f };

    /// <summary>Speed factor while a hint shows, and the time the run takes to slow down to it.</summary>
    public float yavasOlcek = 0.06f;
    public float yavaslamaSuresi = 0.2f;
    /// <summary>Whether a move made is stored; a run that plays itself (the stand's idle run) shows the hints but leaves them for the first real player.</summary>
    public bool kaydet = true;
    public GameObject? panel;
    public UIText? yazi;
    public UIText? ok;
    public readonly List<LevelObstacles> seviyeler = new();

    private EnemyTrigger[] _engeller = Array.Empty<EnemyTrigger>();
    private ObstacleMove[] _hareket = Array.Empty<ObstacleMove>();
    private float[] _yariDerinlik = Array.Empty<float>();
    private GameObject[] _grup = Array.Empty<GameObject>();
    private int _ogrenilen;
    private int _gosterilen = -1, _hedef = -1, _hedefSerit;
    private float _olcek = 1f;
    private SplineFollower? _yavaslatilan;

    /// <summary>The hint on screen (0 lane change, 1 jump, 2 slide), or −1.</summary>
    public int Gosterilen => _gosterilen;
    public float Olcek => _olcek;

    protected override void Start()
    {
        _ogrenilen = Prefs.GetInt(PrefKey);
        var list = new List<EnemyTrigger>();
        var kinds = new List<ObstacleMove>();
        var depth = new List<float>();
        var groups = new List<GameObject>();
        foreach (var s in seviyeler)
        {
            foreach (var e in s.Engeller)
            {
                var kind = e.GetComponent<ObstacleKind>();
                if (kind == null) continue;
                list.Add(e);
                kinds.Add(kind.Move);
                depth.Add((e.GetComponent<BoxCollider>()?.Size.Z ?? 1f) * 0.5f);
                groups.Add(s.GameObject);
            }
        }
        _engeller = list.ToArray();
        _hareket = kinds.ToArray();
        _yariDerinlik = depth.ToArray();
        _grup = groups.ToArray();
        panel?.SetActive(false);
    }

    public bool Ogrenildi(ObstacleMove hareket) => (_ogrenilen & (1 << (int)hareket)) != 0;

    protected override void Update()
    {
        if (_gosterilen < 0 && _ogrenilen == HepsiOgrenildi) return;
        var game = InGameManager.Instance;
        if (game == null || !game.start) return;
        var touch = game.touchController;
        var follower = game.splineFollower;
        if (game.gameover || touch == null || follower == null)
        {
            if (_gosterilen >= 0) Gizle();
            return;
        }
        if (_gosterilen >= 0) Izle(game, touch, follower.Transform);
        else if (!touch.isCarMode)
        {
            int i = EnYakin(touch, follower.Transform, touch.currentLane, anyKind: false, out var kind);
            // A move already under way needs no hint.
            bool doing = kind == ObstacleMove.Jump ? touch.isJumping : kind == ObstacleMove.Slide && Kayiyor(game);
            if (i >= 0 && !doing) Goster(i, touch.currentLane, follower);
        }
        if (_gosterilen >= 0)
        {
            float step = (1f - yavasOlcek) / MathF.Max(0.001f, yavaslamaSuresi) * Time.DeltaTime;
            _olcek = MathF.Max(yavasOlcek, _olcek - step);
            Uygula();
        }
    }

    private void Izle(InGameManager game, TouchController touch, Transform root)
    {
        if (!Gecerli(_hedef) || Bosluk(_hedef, touch, root) < -2f * (_yariDerinlik[_hedef] + 0.5f)) { Gizle(); return; }
        var hareket = (ObstacleMove)_gosterilen;
        bool seritDegisti = touch.currentLane != _hedefSerit;
        switch (hareket)
        {
            case ObstacleMove.Lane:
                if (!seritDegisti) return;
                // Into a lane that is blocked too: the same hint for what stands there.
                int other = EnYakin(touch, root, touch.currentLane, anyKind: true, out var kind);
                if (other >= 0 && kind == ObstacleMove.Lane) { _hedef = other; _hedefSerit = touch.currentLane; return; }
                Ogren(hareket);
                break;
            case ObstacleMove.Jump:
                if (touch.isJumping) Ogren(hareket);
                else if (seritDegisti) Gizle();
                break;
            default:
                if (Kayiyor(game)) Ogren(hareket);
                else if (seritDegisti) Gizle();
                break;
        }
    }

    private static bool Kayiyor(InGameManager game)
    {
        var name = game.animationManager?.animator?.Current?.Name;
        return name == "Flip" || name == "Flip2";
    }

    /// <summary>The nearest standing obstacle ahead in a lane within its hint distance (of a move not yet learned, unless <paramref name="anyKind"/>).</summary>
    private int EnYakin(TouchController touch, Transform root, int lane, bool anyKind, out ObstacleMove kind)
    {
        int best = -1;
        float bestGap = float.MaxValue;
        kind = ObstacleMove.Lane;
        for (int i = 0; i < _engeller.Length; i++)
        {
            if (!_grup[i].ActiveInHierarchy || !Gecerli(i)) continue;
            var h = _hareket[i];
            if (!anyKind && Ogrenildi(h)) continue;
            if (Serit(i, touch, root) != lane) continue;
            float gap = Bosluk(i, touch, root);
            if (gap < 0.5f || gap > GosterMesafesi[(int)h] || gap >= bestGap) continue;
            best = i;
            bestGap = gap;
            kind = h;
        }
        return best;
    }

    private bool Gecerli(int i)
    {
        var e = _engeller[i];
        return e.IsActiveAndEnabled && !e.isUse && !e.isFinish;
    }

    private int Serit(int i, TouchController touch, Transform root)
    {
        var local = root.InverseTransformPoint(_engeller[i].Transform.Position);
        if (MathF.Abs(local.X) > 1.5f * touch.laneDistance) return -1; // driven off the road
        return Math.Clamp((int)MathF.Round(local.X / touch.laneDistance) + 1, 0, 2);
    }

    private float Bosluk(int i, TouchController touch, Transform root)
    {
        var local = root.InverseTransformPoint(_engeller[i].Transform.Position);
        var runner = touch.Transform.LocalPosition.Z;
        return local.Z - runner - _yariDerinlik[i] - 0.3f;
    }

    private void Goster(int i, int lane, SplineFollower follower)
    {
        _hedef = i;
        _hedefSerit = lane;
        _gosterilen = (int)_hareket[i];
        _yavaslatilan = follower;
        if (yazi != null) yazi.Text = Metinler[_gosterilen];
        if (ok != null) ok.Text = Oklar[_gosterilen];
        panel?.SetActive(true);
    }

    private void Ogren(ObstacleMove hareket)
    {
        _ogrenilen |= 1 << (int)hareket;
        if (kaydet) Prefs.SetInt(PrefKey, _ogrenilen);
        Gizle();
    }

    private void Gizle()
    {
        _gosterilen = -1;
        _hedef = -1;
        _olcek = 1f;
        Uygula();
        panel?.SetActive(false);
    }

    private void Uygula()
    {
        if (_yavaslatilan == null) return;
        _yavaslatilan.SpeedScale = _olcek;
        var animator = InGameManager.Instance?.animationManager?.animator;
        if (animator != null) animator.Speed = _olcek;
    }
}
