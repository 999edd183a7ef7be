using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// A soft dark disc on the road under the runner: it follows the lanes, stays on the ground during
/// a jump and shrinks with the height, so the eye can tell where a jump will land.
/// </summary>
public sealed class RunnerShadow : Component
{
    public Transform? Runner;
    public float RunnerSize = 1.1f;
    public float CarSize = 1.9f;
    public float JumpHeight = 2.2f;

    private float _groundY = float.NaN;

    protected override void LateUpdate()
    {
        if (Runner == null) return;
        var p = Runner.LocalPosition;
        if (float.IsNaN(_groundY)) _groundY = p.Y;
        float h = MathUtil.Clamp01((p.Y - _groundY) / MathF.Max(0.01f, JumpHeight));
        var car = InGameManager.Instance?.touchController;
        float size = (car != null && car.isCarMode ? CarSize : RunnerSize) * (1f - 0.45f * h);
        Transform.LocalPosition = new Vector3(p.X, 0.035f, p.Z);
        Transform.LocalScale = new Vector3(size, 0.01f, size * 1.15f);
    }
}
