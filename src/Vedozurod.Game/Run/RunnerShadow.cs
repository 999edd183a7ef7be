using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// A soft dark disc on the road under the runner: it follows the lanes, stays on the ground during
/// a jump and shrinks with the height, so the eye can tell where a jump will land.
/// </summary>
public sealed class RunnerShadow : Component
{
    public Transform? runner;
    public float runnerSize = 1.1f;
    public float carSize = 1.9f;
    public float jumpHeight = 2.2f;

    private float _groundY = float.NaN;

    protected override void LateUpdate()
    {
        if (runner == null) return;
        var p = runner.LocalPosition;
        if (float.IsNaN(_groundY)) _groundY = p.Y;
        float h = MathUtil.Clamp01((p.Y - _groundY) / MathF.Max(0.01f, jumpHeight));
        var car = InGameManager.Instance?.touchController;
        float size = (car != null && car.isCarMode ? carSize : runnerSize) * (1f - 0.45f * h);
        Transform.LocalPosition = new Vector3(p.X, 0.035f, p.Z);
        Transform.LocalScale = new Vector3(size, 0.01f, size * 1.15f);
    }
}
