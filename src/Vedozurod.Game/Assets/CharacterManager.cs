/*
 * Plays the runner's pickup effects by their position in the particle list, and turns the
 * full-body collider off for a slide and on again after it. Each KarakterKayiyor needs a later
 * KarakterKaydi, or the collider stays off.
 */
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The runner's power-up effects and the collider that a slide switches off.</summary>
public sealed class CharacterManager : Component
{
    public Collider? FullBodyCollider;
    public List<GameObject> particle = new();

    public void GoSpeedParticle() => PlayParticle(0);
    public void GoMoneyParticle() => PlayParticle(1);

    public void KarakterKayiyor()
    {
        if (FullBodyCollider != null) FullBodyCollider.Enabled = false;
        Log.Info("kaymaya basladi");
    }

    public void KarakterKaydi()
    {
        Log.Info("kayma bitti");
        if (FullBodyCollider != null) FullBodyCollider.Enabled = true;
    }

    private void PlayParticle(int index)
    {
        // A list shorter than the index means no effect, not an exception; order matters, as 0 is
        // speed and 1 is money.
        if (index >= particle.Count) return;
        var go = particle[index];
        go.SetActive(true);
        go.GetComponent<ParticleEffect>()?.Play();
    }
}
