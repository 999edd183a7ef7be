using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// A power-up on the track. Its kinds are independent flags; one pickup may do several of them,
/// in the order double speed, gold show, magnet, car mode.
/// </summary>
public sealed class PowerUp : Component
{
    public bool DoubleSpeed;
    public bool GoldShow;
    public bool Magnet;
    public bool CarMode;
    public bool isCollected;
    public GameObject? player;
    public GameObject? collectedParticle;

    // Made with the component, at the scene's build, so waking it on a reload allocates nothing.
    private readonly Action _goldShown;
    private SplineFollower? _follower;

    public PowerUp() => _goldShown = GoldShown;

    protected override void OnTriggerEnter(Collider other)
    {
        var game = InGameManager.Instance;
        if (game == null || game.gameover || isCollected || other.Tag != "Player") return;
        isCollected = true;
        player = other.GameObject;
        var audio = AudioManager.Of(Runtime);

        if (DoubleSpeed)
        {
            GoSpeed();
            game.characterManager?.GoSpeedParticle();
            PlayParticle(detach: true);
            Transform.ScaleTo(Vector3.Zero, 0.15f);
            audio?.PlaySoundEffect(0);
        }
        if (GoldShow)
        {
            audio?.PlaySoundEffect(4);
            PlayParticle(detach: true);
            Transform.ScaleTo(Vector3.Zero, 0.15f).OnComplete(_goldShown);
        }
        if (Magnet)
        {
            PowerUpIcons.Instance?.Begin(PowerUpKind.Magnet, 6f);
            game.magnetSystem?.ActivateMagnet(6f);
            game.characterManager?.GoMoneyParticle();
            PlayParticle(detach: true);
            Transform.ScaleTo(Vector3.Zero, 0.15f);
            audio?.PlaySoundEffect(0);
        }
        if (CarMode)
        {
            PlayParticle(detach: false);
            Transform.ScaleTo(Vector3.Zero, 0.15f);
            var car = other.GetComponent<CarBuff>();
            if (car != null) car.CarModeAktif();
            else Log.Error("PowerUp: the runner has no car mode");
            audio?.PlaySoundEffect(0);
        }
    }

    public void GoSpeed()
    {
        _follower = player?.Transform.Parent?.GameObject.GetComponent<SplineFollower>();
        if (_follower != null) _follower.FollowSpeed += 7f;
        Invoke(nameof(GoSlow), 3f);
        PowerUpIcons.Instance?.Begin(PowerUpKind.Speed, 3f);
    }

    public void GoSlow()
    {
        var game = InGameManager.Instance;
        if (game != null && game.gameover) return;
        if (_follower != null) _follower.FollowSpeed -= 7f;
    }

    private void GoldShown()
    {
        GameObject.SetActive(false);
        var game = InGameManager.Instance;
        if (game == null) return;
        game.puan += 20;
        InGameCanvas.instance?.GoldTextArttir(ScoreText.Of(game.puan));
        for (int i = 0; i < 10; i++) game.ActivateFirstInactiveObject();
    }

    private void PlayParticle(bool detach)
    {
        if (collectedParticle == null) return;
        // Detached onto the pickup's own parent: it stays where it is and still goes off with its level.
        if (detach) collectedParticle.Transform.SetParent(Transform.Parent, worldPositionStays: true);
        collectedParticle.SetActive(true);
        collectedParticle.GetComponent<ParticleEffect>()?.Play();
    }
}
