using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>A gold piece: counted once when the runner touches it, then it shrinks away.</summary>
public sealed class GoldTrigger : Component
{
    /// <summary>The physics layer of gold pieces, the one the magnet pulls.</summary>
    public const int Layer = 8;

    public bool collected;

    // Made with the component, at the scene's build, so waking it on a reload allocates nothing.
    private readonly Action _shrunk;

    public GoldTrigger() => _shrunk = Shrunk;

    protected override void OnTriggerEnter(Collider other)
    {
        var game = InGameManager.Instance;
        if (game == null || game.gameover || collected || other.Tag != "Player") return;
        collected = true;
        game.puan++;
        AudioManager.Of(Runtime)?.PlaySoundEffect(1);
        InGameCanvas.instance?.GoldTextArttir(ScoreText.Of(game.puan));
        game.ActivateFirstInactiveObject();
        var sparkle = game.GetAltinParticle();
        if (sparkle != null)
        {
            sparkle.SetActive(true);
            sparkle.Transform.Position = Transform.Position + new Vector3(0, 0.3f, 0);
            sparkle.GetComponent<ParticleEffect>()?.Play();
        }
        Transform.ScaleTo(Vector3.Zero, 0.125f).SetEase(Ease.OutSine).OnComplete(_shrunk);
    }

    private void Shrunk() => GameObject.SetActive(false);
}
