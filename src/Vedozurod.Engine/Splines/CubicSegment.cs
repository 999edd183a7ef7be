using System.Numerics;

namespace Vedozurod.Engine;

/// <summary>One piece of the path as a cubic in u ∈ [0, 1], with the normals of its two ends.</summary>
internal readonly struct CubicSegment
{
    private readonly Vector3 _a, _b, _c, _d;
    public readonly Vector3 NormalFrom, NormalTo;

    private CubicSegment(Vector3 p1, Vector3 p2, Vector3 m1, Vector3 m2, Vector3 n1, Vector3 n2)
    {
        _a = 2f * p1 - 2f * p2 + m1 + m2;
        _b = -3f * p1 + 3f * p2 - 2f * m1 - m2;
        _c = m1;
        _d = p1;
        NormalFrom = n1;
        NormalTo = n2;
    }

    public Vector3 Position(float u) => ((_a * u + _b) * u + _c) * u + _d;

    public Vector3 Derivative(float u) => (3f * _a * u + 2f * _b) * u + _c;

    /// <summary>
    /// The span p1→p2 of a centripetal Catmull-Rom curve through p0..p3: it passes through every point
    /// and, unlike the uniform kind, does not loop or overshoot where points are unevenly spaced.
    /// </summary>
    public static CubicSegment CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n1, Vector3 n2)
    {
        const float min = 1e-4f;
        float t01 = MathF.Max(MathF.Sqrt(Vector3.Distance(p0, p1)), min);
        float t12 = MathF.Max(MathF.Sqrt(Vector3.Distance(p1, p2)), min);
        float t23 = MathF.Max(MathF.Sqrt(Vector3.Distance(p2, p3)), min);
        var m1 = (p2 - p1) + t12 * ((p1 - p0) / t01 - (p2 - p0) / (t01 + t12));
        var m2 = (p2 - p1) + t12 * ((p3 - p2) / t23 - (p3 - p1) / (t12 + t23));
        return new CubicSegment(p1, p2, m1, m2, n1, n2);
    }
}
