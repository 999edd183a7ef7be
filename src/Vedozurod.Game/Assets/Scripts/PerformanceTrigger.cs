using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>A wrap zone: the runner's follower loops at the end of its spline, or stops looping.</summary>
public sealed class PerformanceTrigger : Component
{
    public bool loopActive;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player") return;
        var follower = InGameManager.Instance?.splineFollower;
        if (follower != null) follower.Wrap = loopActive ? WrapMode.Loop : WrapMode.Default;
    }
}
