using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// On the camera that takes over after a crash: keeps the runner and what it hit both in the
/// picture, from above and to the side over the road (not from the far side of the obstacle, where
/// it would hide the runner, nor from among the houses).
/// </summary>
public sealed class CrashCamera : Component
{
    public Transform? Runner;
    public Transform? Root;
    /// <summary>Room around the pair, as a share of the view.</summary>
    public float Margin = 1.25f;

    private Camera? _camera;

    protected override void LateUpdate()
    {
        var obstacle = CrashCause.Instance?.LastObstacle;
        if (obstacle == null || Runner == null || Root == null) return;
        var box = obstacle.GetComponent<BoxCollider>();
        var hit = box != null ? obstacle.Transform.TransformPoint(box.Center) : obstacle.Transform.Position;
        float extent = box != null ? MathF.Max(box.Size.X, MathF.Max(box.Size.Y, box.Size.Z)) * 0.5f : 1f;
        var body = Runner.Position + Root.Up * 0.9f;
        var centre = (body + hit) * 0.5f;
        float radius = MathF.Max(2.5f, Vector3.Distance(body, hit) * 0.5f + extent);

        // From the runner's lane towards the middle of the road, so the camera stays over the road.
        float laneX = Root.InverseTransformPoint(Runner.Position).X;
        float side = laneX > 0.5f ? -1f : 1f;
        var dir = Vector3.Normalize(Root.Right * (0.55f * side) + Root.Up * 0.75f - Root.Forward * 0.37f);
        _camera ??= GetComponent<Camera>();
        // The narrower of the two angles of view decides: on a portrait screen that is the width.
        var screen = Input.ScreenSize;
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        float tan = MathF.Tan((_camera?.FieldOfView ?? 60f) * 0.5f * MathF.PI / 180f) * MathF.Min(1f, aspect);
        float distance = radius * Margin / MathF.Max(0.05f, tan);
        Transform.Position = centre + dir * distance;
        Transform.Rotation = MathUtil.LookRotation(centre - Transform.Position, Vector3.UnitY);
    }
}
