using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>A camera that keeps its start-up world offset from the target, gliding after it and turning to look at it.</summary>
public sealed class CharacterCameraFollow : Component
{
    public Transform? target;
    public float smoothSpeed = 5f;
    public Vector3 offset;

    protected override void Start()
    {
        if (target == null) { Log.Error("Kamera hedefi yok"); return; }
        offset = Transform.Position - target.Position;
    }

    protected override void LateUpdate()
    {
        if (target == null) return;
        float dt = Time.DeltaTime;
        var desired = target.Position + offset;
        var look = MathUtil.LookRotation(target.Position - Transform.Position, Vector3.UnitY);
        float k = MathUtil.Clamp01(smoothSpeed * dt);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, k);
        Transform.Position = Vector3.Lerp(Transform.Position, desired, k);
    }
}
