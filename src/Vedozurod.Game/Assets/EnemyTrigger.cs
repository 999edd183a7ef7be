using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>An obstacle: touching it ends the run, unless the runner is a car, which knocks it away.</summary>
public sealed class EnemyTrigger : Component
{
    public float distance = 5f;
    public float duration = 1f;
    public bool isBus;
    public bool isFinish;
    public bool isUse;

    // Made with the component, at the scene's build, so waking it on a reload allocates nothing.
    private readonly Action _busStopped;
    private bool _warned;
    private long _carContactFrame = -1;

    public EnemyTrigger() => _busStopped = BusStopped;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player" && other.Tag != "Car" && other.Tag != RunnerFactory.FullBodyTag) return;
        var game = InGameManager.Instance;
        if (game == null || game.gameover || isFinish) return;
        bool carMode = game.touchController != null && game.touchController.isCarMode;
        // The runner's two colliders entering in one frame are one contact, with one sound.
        if (carMode && _carContactFrame == Time.FrameCount) return;
        AudioManager.Of(Runtime)?.PlaySoundEffect(2);
        if (carMode)
        {
            _carContactFrame = Time.FrameCount;
            MoveCar();
            return;
        }

        game.endGameCam?.SetActive(true);
        isFinish = true;
        // The full body hangs under the runner object: both of the runner's colliders stop counting.
        var runner = other.Tag == RunnerFactory.FullBodyTag && other.Transform.Parent != null ? other.Transform.Parent : other.Transform;
        other.GameObject.Tag = "Respawn";
        runner.GameObject.Tag = "Respawn";
        var fullBody = game.characterManager?.FullBodyCollider;
        if (fullBody != null && fullBody.Transform.Parent == runner) fullBody.GameObject.Tag = "Respawn";
        Runtime.Tweens.Kill(Transform);
        if (isBus)
        {
            MoveBusBackwards(runner);
            isBus = false;
        }
        game.EndGame();
        CrashCause.Instance?.Show(this);
        var root = runner.Parent;
        var follower = root?.GameObject.GetComponent<SplineFollower>();
        if (follower != null)
        {
            follower.FollowSpeed = 0f;
            follower.Enabled = false;
        }
        else if (!_warned)
        {
            _warned = true;
            Log.Error("EnemyTrigger: the runner that hit has no follower");
        }
        if (root != null) MoveCharacterBackwards(root);
        Invoke(nameof(Cam2Active), 0.35f);
    }

    /// <summary>Knocked away by the car: a jump forward and to a random side with a spin; it stays where it lands.</summary>
    public void MoveCar()
    {
        if (isUse) return;
        isUse = true;
        Transform.SetParent(null, worldPositionStays: true);
        var p = Transform.Position;
        int k = Random.Range(-8, 8);
        var to = p + 5f * Transform.Forward + k * Transform.Right;
        Transform.JumpTo(to, 4.4f, 1, duration * 0.8f).SetEase(Ease.Linear);
        if (!PlayerSettings.Of(Runtime).ReducedMotion) Transform.ShakeRotation(0.5f, new Vector3(45f), 4, 45f, fadeOut: true);
    }

    public void MoveCharacterBackwards(Transform characters)
        => characters.MoveTo(characters.Position - distance * characters.Forward / 3f, duration);

    /// <summary>The bus recoils along its own up axis, then shudders.</summary>
    public void MoveBusBackwards(Transform characters)
    {
        _ = characters;
        Transform.MoveTo(Transform.Position - Transform.Up * (distance * 0.5f), duration * 0.5f).OnComplete(_busStopped);
    }

    private void BusStopped()
    {
        if (!PlayerSettings.Of(Runtime).ReducedMotion) Transform.ShakeRotation(5f, new Vector3(1f), 1, 2f, fadeOut: true);
    }

    public void Cam2Active() => InGameManager.Instance?.outGameCam?.SetActive(true);
}
