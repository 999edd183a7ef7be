using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>Glides after a target's position and turns towards its rotation every frame.</summary>
public sealed class CharacterFollower : Component
{
    public Transform? target;
    public float positionSmoothSpeed = 5f;
    public float rotationSmoothSpeed = 5f;

    protected override void Update()
    {
        if (target == null) return;
        float dt = Time.DeltaTime;
        Transform.Position = Vector3.Lerp(Transform.Position, target.Position, MathUtil.Clamp01(positionSmoothSpeed * dt));
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target.Rotation, MathUtil.Clamp01(rotationSmoothSpeed * dt));
    }
}
