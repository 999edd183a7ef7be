using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>Glides after a target's position and turns towards its rotation every frame.</summary>
public sealed class CharacterFollower : Component
{
    public Transform? target;
    public float positionSmoothSpeed = 5f;
    public float rotationSmoothSpeed = 5f;

    private Vector3? _lastTarget;

    protected override void Update()
    {
        if (target == null) return;
        float dt = Time.DeltaTime;
        // A jump along the route (a loop, a new lap) is made along, not glided across the level.
        if (_lastTarget is { } last && Vector3.DistanceSquared(target.Position, last) > CharacterCameraFollow.JumpMetres * CharacterCameraFollow.JumpMetres)
            Transform.Position += target.Position - last;
        _lastTarget = target.Position;
        Transform.Position = Vector3.Lerp(Transform.Position, target.Position, MathUtil.Clamp01(positionSmoothSpeed * dt));
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target.Rotation, MathUtil.Clamp01(rotationSmoothSpeed * dt));
    }
}
