/*
 * Describes a collider's volume in world space and decides whether two volumes touch. Sphere and
 * Box store world-aligned bounds with the shape, and Overlap rejects on those bounds before it
 * picks the exact test for the pair. Volumes that just touch count as overlapping.
 */
using System.Numerics;

namespace Vedozurod.Engine;

/// <summary>A collider in world space: a sphere, or an oriented box given by its centre and half-axes.</summary>
internal struct WorldShape
{
    public bool IsSphere;
    public Vector3 Center;
    public float Radius;
    public Vector3 AxisX, AxisY, AxisZ; // half-extent vectors
    public Vector3 Min, Max;

    public static WorldShape Sphere(Vector3 c, float r)
    {
        var e = new Vector3(r);
        return new WorldShape { IsSphere = true, Center = c, Radius = r, Min = c - e, Max = c + e };
    }

    public static WorldShape Box(Vector3 c, Vector3 ax, Vector3 ay, Vector3 az)
    {
        // Summed absolute components give the world-aligned reach: half-axes (1,1,0), (-1,1,0) and
        // (0,0,1) extend (2,2,1) from the centre.
        var e = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        return new WorldShape { Center = c, AxisX = ax, AxisY = ay, AxisZ = az, Min = c - e, Max = c + e };
    }

    public readonly bool BoundsOverlap(in WorldShape o)
        => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (!a.BoundsOverlap(b)) return false;
        if (a.IsSphere && b.IsSphere)
            return Vector3.DistanceSquared(a.Center, b.Center) <= (a.Radius + b.Radius) * (a.Radius + b.Radius);
        if (a.IsSphere) return SphereBox(a.Center, a.Radius, b);
        if (b.IsSphere) return SphereBox(b.Center, b.Radius, a);
        return BoxBox(a, b);
    }

    /// <summary>
    /// Goes from the box centre along each half-axis towards the sphere's centre, stopping at the
    /// face. The sum is the box's nearest point only while the half-axes are perpendicular; a
    /// centre inside the box gives distance 0.
    /// </summary>
    public static bool SphereBox(Vector3 c, float r, in WorldShape box)
    {
        var d = c - box.Center;
        var closest = box.Center;
        closest += ClampOnAxis(d, box.AxisX);
        closest += ClampOnAxis(d, box.AxisY);
        closest += ClampOnAxis(d, box.AxisZ);
        return Vector3.DistanceSquared(c, closest) <= r * r;
    }

    private static Vector3 ClampOnAxis(Vector3 d, Vector3 halfAxis)
    {
        float len = halfAxis.Length();
        // A box flat along this axis adds no offset; dividing by a zero length would give NaN.
        if (len < 1e-9f) return Vector3.Zero;
        var u = halfAxis / len;
        float t = Math.Clamp(Vector3.Dot(d, u), -len, len);
        return u * t;
    }

    // Separating-axis test over the 15 candidate axes of two oriented boxes.
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX; axes[1] = a.AxisY; axes[2] = a.AxisZ;
        axes[3] = b.AxisX; axes[4] = b.AxisY; axes[5] = b.AxisZ;
        int n = 6;
        for (int i = 0; i < 3; i++)
            for (int j = 3; j < 6; j++)
                axes[n++] = Vector3.Cross(axes[i], axes[j]);
        var t = b.Center - a.Center;
        for (int i = 0; i < 15; i++)
        {
            var axis = axes[i];
            // Parallel edges have a cross product near zero, which gives no usable direction.
            if (axis.LengthSquared() < 1e-10f) continue;
            float ra = MathF.Abs(Vector3.Dot(a.AxisX, axis)) + MathF.Abs(Vector3.Dot(a.AxisY, axis)) + MathF.Abs(Vector3.Dot(a.AxisZ, axis));
            float rb = MathF.Abs(Vector3.Dot(b.AxisX, axis)) + MathF.Abs(Vector3.Dot(b.AxisY, axis)) + MathF.Abs(Vector3.Dot(b.AxisZ, axis));
            // The axes need no normalising, since their length scales both sides alike. One axis
            // with a gap proves the boxes apart.
            if (MathF.Abs(Vector3.Dot(t, axis)) > ra + rb) return false;
        }
        return true;
    }
}
