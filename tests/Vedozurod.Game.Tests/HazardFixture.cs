using System.Numerics;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

/// <summary>The real run scene with sound, started, and shortcuts to put pickups and obstacles in the runner's way.</summary>
internal sealed class HazardFixture
{
    public HazardFixture(bool cityObstacles = false, Action<Preferences>? prefs = null)
    {
        Run = new RunFixture(prefs: prefs);
        Audio = AddAudio(Runtime);
        if (!cityObstacles) DisableCityObstacles(Runtime);
        Run.StartRun();
    }

    public RunFixture Run { get; }
    public AudioManager Audio { get; }
    public GameRuntime Runtime => Run.Runtime;
    public HeadlessHost Host => Run.Host;
    public InGameManager Game => Run.Game;
    public Transform Player => Run.Player;
    public SplineFollower Follower => Run.Follower;
    public int Played(string clip) => Host.Audio.CountPlayed(clip);

    /// <summary>Switches off every obstacle of the city, so a run without swipes goes on.</summary>
    public static void DisableCityObstacles(GameRuntime rt)
        => rt.Scenes.ForEachObject(g => { if (g.GetComponent<EnemyTrigger>() is { } e) e.Enabled = false; });

    public static AudioManager AddAudio(GameRuntime rt)
    {
        var go = new GameObject(rt, "AudioManager");
        var manager = go.AddComponent<AudioManager>();
        var effects = new AudioSource[SoundBank.Effects.Length];
        for (int i = 0; i < effects.Length; i++)
        {
            effects[i] = go.AddComponent<AudioSource>();
            effects[i].Clip = SoundBank.Effects[i];
        }
        manager.soundEffects = effects;
        return manager;
    }

    /// <summary>Where the runner's body will be after <paramref name="ahead"/> metres, at chest height.</summary>
    public Vector3 Ahead(float ahead) => Player.Position + Follower.Transform.Forward * ahead + new Vector3(0, 0.9f, 0);

    public GoldTrigger CoinAhead(float ahead = 0f)
        => PickupModels.Coin(Runtime, null, Ahead(ahead), Quaternion.Identity);

    public PowerUp PowerUpAhead(PickupModels.Kind kind, float ahead = 0f)
        => PickupModels.PowerUp(Runtime, null, Ahead(ahead), Quaternion.Identity, kind);

    public EnemyTrigger ObstacleAhead(float ahead = 0f)
    {
        var at = Player.Position + Follower.Transform.Forward * ahead;
        return ObstacleModels.Build(Runtime, null, at, Follower.Transform.Rotation, ObstacleModels.Kind.Stall, Color.White);
    }

    /// <summary>A second moving collider with any tag, standing where <paramref name="at"/> is.</summary>
    public GameObject Toucher(string tag, Vector3 at)
    {
        var go = new GameObject(Runtime, "dokunan", null) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>();
        return go;
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunFor(float seconds) => Host.Run(seconds);
}
