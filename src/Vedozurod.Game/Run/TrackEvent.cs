using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>A zone across the road that runs the scene's bound operations when the runner enters it.</summary>
public sealed class TrackEvent : Component
{
    public readonly List<Action> OnPlayerEnter = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player") return;
        for (int i = 0; i < OnPlayerEnter.Count; i++) OnPlayerEnter[i]();
    }
}
