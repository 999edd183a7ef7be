using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The pickups and obstacles of one level, on its obstacle group: spins the gold and power-ups while
/// the level is on, and <see cref="ResetLap"/> (bound to the level's entrance) puts everything back as
/// the scene placed it, so every lap of a level has its gold, power-ups, bus and obstacles again.
/// </summary>
public sealed class LevelObstacles : Component
{
    public float SpinSpeed = 160f;

    private struct Home
    {
        public Transform T;
        public Transform? Parent;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
    }

    private GoldTrigger[] _gold = Array.Empty<GoldTrigger>();
    private PowerUp[] _powerUps = Array.Empty<PowerUp>();
    private EnemyTrigger[] _enemies = Array.Empty<EnemyTrigger>();
    private BusTrigger[] _buses = Array.Empty<BusTrigger>();
    private Home[] _goldHome = Array.Empty<Home>(), _powerHome = Array.Empty<Home>(), _particleHome = Array.Empty<Home>();
    private Home[] _enemyHome = Array.Empty<Home>(), _busHome = Array.Empty<Home>();
    private float _angle;
    private bool _gathered, _woken;

    /// <summary>The level's obstacles, the bus among them, as the scene placed them; none before the level first wakes.</summary>
    public ReadOnlySpan<EnemyTrigger> Obstacles => _woken ? _enemies : ReadOnlySpan<EnemyTrigger>.Empty;

    /// <summary>How many obstacles the level has, awake or not (after <see cref="Gather"/>).</summary>
    public int ObstacleCount => _enemies.Length;

    // The scene's build gathers, so what it found is part of the built scene and a reload wakes without allocating.
    protected override void Awake()
    {
        Gather();
        _woken = true;
    }

    /// <summary>Finds the level's pieces and notes where the scene placed them; the run scene's build calls it once the level is built.</summary>
    public void Gather()
    {
        if (_gathered) return;
        _gathered = true;
        var gold = new List<GoldTrigger>();
        GameObject.GetComponentsInChildren(gold, includeInactive: true);
        _gold = gold.ToArray();
        var power = new List<PowerUp>();
        GameObject.GetComponentsInChildren(power, includeInactive: true);
        _powerUps = power.ToArray();
        var enemies = new List<EnemyTrigger>();
        GameObject.GetComponentsInChildren(enemies, includeInactive: true);
        _enemies = enemies.ToArray();
        var buses = new List<BusTrigger>();
        GameObject.GetComponentsInChildren(buses, includeInactive: true);
        _buses = buses.ToArray();

        _goldHome = new Home[_gold.Length];
        for (int i = 0; i < _gold.Length; i++) _goldHome[i] = Take(_gold[i].Transform);
        _powerHome = new Home[_powerUps.Length];
        _particleHome = new Home[_powerUps.Length];
        for (int i = 0; i < _powerUps.Length; i++)
        {
            _powerHome[i] = Take(_powerUps[i].Transform);
            if (_powerUps[i].collectedParticle != null) _particleHome[i] = Take(_powerUps[i].collectedParticle!.Transform);
        }
        _enemyHome = new Home[_enemies.Length];
        for (int i = 0; i < _enemies.Length; i++) _enemyHome[i] = Take(_enemies[i].Transform);
        _busHome = new Home[_buses.Length];
        for (int i = 0; i < _buses.Length; i++)
            if (_buses[i].bus != null) _busHome[i] = Take(_buses[i].bus!.Transform);
    }

    protected override void Start()
    {
        // The effects wake with the level, so their particles are made now and not at the pickup.
        for (int i = 0; i < _powerUps.Length; i++)
        {
            var fx = _powerUps[i].collectedParticle;
            if (fx != null && !fx.ActiveSelf) { fx.SetActive(true); fx.SetActive(false); }
        }
    }

    private static Home Take(Transform t) => new()
    {
        T = t, Parent = t.Parent, Position = t.LocalPosition, Rotation = t.LocalRotation, Scale = t.LocalScale,
    };

    private void Restore(in Home h)
    {
        if (h.T == null) return;
        Runtime.Tweens.Kill(h.T);
        if (h.T.Parent != h.Parent) h.T.SetParent(h.Parent, worldPositionStays: false);
        h.T.LocalPosition = h.Position;
        h.T.LocalRotation = h.Rotation;
        h.T.LocalScale = h.Scale;
    }

    protected override void Update()
    {
        _angle = (_angle + SpinSpeed * Time.DeltaTime) % 360f;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * (MathF.PI / 180f));
        for (int i = 0; i < _gold.Length; i++)
            if (!_gold[i].collected) _gold[i].Transform.LocalRotation = _goldHome[i].Rotation * spin;
        var slow = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * (MathF.PI / 360f));
        for (int i = 0; i < _powerUps.Length; i++)
            if (!_powerUps[i].isCollected) _powerUps[i].Transform.LocalRotation = _powerHome[i].Rotation * slow;
    }

    /// <summary>A new lap of the level: every piece and obstacle back in place and ready.</summary>
    public void ResetLap()
    {
        for (int i = 0; i < _gold.Length; i++)
        {
            if (!_gold[i].collected && _gold[i].GameObject.ActiveSelf && _gold[i].Transform.LocalPosition == _goldHome[i].Position) continue;
            Restore(_goldHome[i]);
            _gold[i].collected = false;
            _gold[i].GameObject.SetActive(true);
        }
        for (int i = 0; i < _powerUps.Length; i++)
        {
            var p = _powerUps[i];
            if (!p.isCollected) continue;
            Restore(_powerHome[i]);
            if (p.collectedParticle != null)
            {
                Restore(_particleHome[i]);
                p.collectedParticle.SetActive(false);
            }
            p.isCollected = false;
            p.player = null;
            p.GameObject.SetActive(true);
        }
        for (int i = 0; i < _enemies.Length; i++)
        {
            if (!_enemies[i].isUse) continue;
            Restore(_enemyHome[i]);
            _enemies[i].isUse = false;
        }
        for (int i = 0; i < _buses.Length; i++)
        {
            var b = _buses[i];
            if (!b.isMove) continue;
            Restore(_busHome[i]);
            b.isMove = false;
            b.Transform.Parent?.GameObject.SetActive(true);
        }
    }
}
