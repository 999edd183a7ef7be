using System.Numerics;

namespace Vedozurod.Engine;

/// <summary>A control point in world space; the normal gives the path's up there (zero means world up).</summary>
public readonly record struct SplinePoint(Vector3 Position, Vector3 Normal)
{
    public SplinePoint(Vector3 position) : this(position, Vector3.UnitY) { }
}

/// <summary>A point of a path: where, which way it runs (unit tangent of increasing percent), its up, and its percent.</summary>
public readonly record struct SplineSample(Vector3 Position, Vector3 Forward, Vector3 Up, double Percent)
{
    /// <summary>Rotation whose forward is <see cref="Forward"/> and whose up leans to <see cref="Up"/>.</summary>
    public Quaternion Rotation => MathUtil.LookRotation(Forward, Up);
}
