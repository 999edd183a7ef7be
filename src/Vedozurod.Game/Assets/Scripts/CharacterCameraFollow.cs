using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// A camera that keeps its start-up world offset from the target, gliding after it and turning to look
/// at it. It never goes through a gate's crossbar: near one it is held below it, the limit easing in
/// over <see cref="crossbarLead"/> metres so the camera dips instead of jumping.
/// </summary>
public sealed class CharacterCameraFollow : Component
{
    public Transform? target;
    public float smoothSpeed = 5f;
    public Vector3 offset;
    /// <summary>Boxes over the road (unit cubes scaled to size) that the camera stays out of.</summary>
    public readonly List<Transform> crossbars = new();
    public float crossbarMargin = 0.6f;
    public float crossbarLead = 4f;

    protected override void Start()
    {
        if (target == null) { Log.Error("Camera has no target"); return; }
        offset = Transform.Position - target.Position;
    }

    /// <summary>
    /// A step of the target longer than this is a jump along the route (a level's loop, a new lap of the
    /// city), not running: the camera makes the same jump instead of gliding back over the whole level.
    /// </summary>
    public const float JumpMetres = 40f;
    private Vector3? _lastTarget;

    protected override void LateUpdate()
    {
        if (target == null) return;
        float dt = Time.DeltaTime;
        if (_lastTarget is { } last && Vector3.DistanceSquared(target.Position, last) > JumpMetres * JumpMetres)
            Transform.Position += target.Position - last;
        _lastTarget = target.Position;
        var desired = target.Position + offset;
        var look = MathUtil.LookRotation(target.Position - Transform.Position, Vector3.UnitY);
        float k = MathUtil.Clamp01(smoothSpeed * dt);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, k);
        Transform.Position = BelowCrossbars(Vector3.Lerp(Transform.Position, desired, k));
    }

    /// <summary>The position, lowered where a crossbar above or ahead would be in the way.</summary>
    public Vector3 BelowCrossbars(Vector3 p)
    {
        for (int i = 0; i < crossbars.Count; i++)
        {
            var bar = crossbars[i];
            if (!bar.GameObject.ActiveInHierarchy) continue;
            var scale = bar.LocalScale; // a hanging flag is a cone scaled upside down
            var half = Vector3.Abs(scale) * 0.5f;
            var local = bar.InverseTransformPoint(p) * scale; // metres in the bar's own frame, Y up
            float across = MathF.Abs(local.X) - half.X;
            float along = MathF.Abs(local.Z) - half.Z;
            if (across > crossbarMargin || along > crossbarMargin + crossbarLead) continue;
            if (local.Y >= half.Y + crossbarMargin) continue; // above it
            float limit = -half.Y - crossbarMargin + MathF.Max(0f, along - crossbarMargin) * 0.5f;
            if (local.Y <= limit) continue;
            local.Y = limit;
            p = bar.TransformPoint(local / scale);
        }
        return p;
    }
}
