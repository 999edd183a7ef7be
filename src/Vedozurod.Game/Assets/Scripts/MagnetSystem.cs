/*
 * Pulls nearby colliders on coinLayer towards a point one unit above this object on each frame
 * while magnetActive is set; ActivateMagnet sets it and a delayed call clears it.
 */
using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The gold magnet on the runner: while on, drags gold pieces in range towards the runner.</summary>
public sealed class MagnetSystem : Component
{
    public float magnetRange = 10f;
    public float pullForce = 5f;
    public int coinLayer;
    public bool magnetActive;

    /// <summary>
    /// Reused between frames and emptied after each pull, so it keeps no colliders.
    /// </summary>
    private readonly List<Collider> _found = new(64);

    public void ActivateMagnet(float duration)
    {
        magnetActive = true;
        Invoke(nameof(DeactivateMagnet), duration);
    }

    public void DeactivateMagnet() => magnetActive = false;

    protected override void Update()
    {
        if (magnetActive) PullCoins();
    }

    public void PullCoins()
    {
        var centre = Transform.Position;
        Runtime.Physics.OverlapSphere(centre, magnetRange, coinLayer, _found);
        var target = centre + new Vector3(0, 1f, 0);
        float step = pullForce * Time.DeltaTime;
        for (int i = 0; i < _found.Count; i++)
        {
            var t = _found[i].Transform;
            var p = t.Position;
            var to = target - p;
            float dist = to.Length();
            // With pullForce 5 and a 0.02 s frame the step is 0.1; a piece 0.06 away lands on the
            // target instead of overshooting, and a zero distance is never divided by.
            t.Position = dist <= step || dist == 0f ? target : p + to / dist * step;
        }
        _found.Clear();
    }
}
