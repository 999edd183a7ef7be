/*
 * Builds the vertices, normals and triangles of the basic shapes once per grade and serves them
 * from a shared table. Filling the table runs BuildAll for each segment count; Build describes one
 * shape to a Builder, which gathers vertices, settles each triangle's winding and hands over the
 * arrays in Finish. Of then only looks a mesh up, and GradeAt separately picks a grade by size and
 * distance. ShapeInstances loads the whole table onto the GPU, while StaticScenery merges the Far
 * meshes.
 */
using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>
/// Geometry of a unit primitive in the game's space: positions, normals and triangles whose
/// winding is counter-clockwise seen from outside (cross product along the outward normal).
/// </summary>
internal sealed class ShapeMesh
{
    public Vector3[] Positions = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    /// <summary>
    /// Three entries per triangle. Callers share the mesh, so one that needs the other winding
    /// turns a copy, as ShapeInstances does.
    /// </summary>
    public ushort[] Indices = Array.Empty<ushort>();
    /// <summary>Bounding-sphere radius of the unit shape.</summary>
    public float Radius;

    /// <summary>Segments around a round shape at each grade of <see cref="ShapeGrade"/>.</summary>
    private static readonly int[] GradeSegments = { 14, 9, 6 };
    /// <summary>
    /// Indexed by grade, then shape. It must stay below GradeSegments: static fields initialise in
    /// textual order, and Build reads that array too.
    /// </summary>
    private static readonly ShapeMesh[][] Cache = Array.ConvertAll(GradeSegments, BuildAll);

    public static int Count => Cache[0].Length;

    /// <summary>
    /// The shape's geometry at a grade: lighter ones for merged scenery and for things seen from afar
    /// (a software renderer pays for every vertex on the frame's own thread).
    /// </summary>
    public static ShapeMesh Of(MeshShape shape, ShapeGrade grade = ShapeGrade.Near)
    {
        // The grade is the index, so GradeSegments keeps the order of ShapeGrade; a shape number
        // past the end gets entry 0.
        var cache = Cache[(int)grade];
        return cache[(int)shape < cache.Length ? (int)shape : 0];
    }

    /// <summary>
    /// The grade for something of this bounding radius this far from the eye (squared metres), by its
    /// size on screen: a coin is full up to 25 m and light beyond 70 m, a runner's eye is light always.
    /// </summary>
    public static ShapeGrade GradeAt(float radius, float distanceSquared)
    {
        // Squared ratio of radius to distance, compared with squared thresholds to spare a square
        // root. A radius of 0.5 is Near up to about 19.6 m (0.5 / 0.0255), Far up to about 55 m,
        // then Distant. The floor prevents division by zero at the eye.
        float apparent = radius * radius / MathF.Max(distanceSquared, 1e-4f);
        return apparent > 0.0255f * 0.0255f ? ShapeGrade.Near : apparent > 0.0091f * 0.0091f ? ShapeGrade.Far : ShapeGrade.Distant;
    }

    private static ShapeMesh[] BuildAll(int segments)
    {
        var all = new ShapeMesh[Enum.GetValues<MeshShape>().Length];
        // The enum value is the slot, so MeshShape values have to run from 0 without gaps.
        foreach (var s in Enum.GetValues<MeshShape>()) all[(int)s] = Build(s, segments);
        return all;
    }

    private static ShapeMesh Build(MeshShape shape, int segments)
    {
        var b = new Builder(segments);
        // Rings from pole to pole in proportion to the segments around (8 for the full sphere).
        int rings = Math.Max(4, (int)MathF.Round(segments * 8f / GradeSegments[0]));
        // Segments of 14, 9 and 6 give 8, 5 and 4 rings.
        switch (shape)
        {
            case MeshShape.Sphere:
                b.Revolve(Profile(rings + 1, i => { float a = -MathF.PI / 2 + MathF.PI * i / rings; return (0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a), MathF.Cos(a), MathF.Sin(a)); }));
                break;
            case MeshShape.Cylinder:
                b.Revolve(new[] { (0.5f, -0.5f, 1f, 0f), (0.5f, 0.5f, 1f, 0f) });
                // Caps bring their own vertices with vertical normals, which keeps the rim a hard
                // edge.
                b.Disk(0.5f, 0.5f, up: true);
                b.Disk(-0.5f, 0.5f, up: false);
                break;
            case MeshShape.Cone:
                {
                    // The side goes in by 0.5 over a height of 1, along (-0.5, 1); (1, 0.5) is
                    // perpendicular to that.
                    var n = Vector2.Normalize(new Vector2(1f, 0.5f));
                    b.Revolve(new[] { (0.5f, -0.5f, n.X, n.Y), (0.0001f, 0.5f, n.X, n.Y) });
                    b.Disk(-0.5f, 0.5f, up: false);
                }
                break;
            case MeshShape.Plane:
                b.Quad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), Vector3.UnitY);
                break;
            case MeshShape.Capsule:
                {
                    // Rounded ends of a quarter of the height each, over a cylinder of half the height.
                    var profile = new List<(float, float, float, float)>();
                    int cap = Math.Max(2, rings / 2);
                    for (int i = 0; i <= cap; i++)
                    {
                        float a = -MathF.PI / 2 + MathF.PI / 2 * i / cap;
                        // The end is a flattened sphere, so each normal component is divided by
                        // its own semi-axis: at 45 degrees below the rim that gives (1.41, -2.83),
                        // steeper than the position suggests. Vertex normalises it.
                        profile.Add((0.5f * MathF.Cos(a), -0.25f + 0.25f * MathF.Sin(a), MathF.Cos(a) / 0.5f, MathF.Sin(a) / 0.25f));
                    }
                    // Starting again at angle 0 puts two rings of radius 0.5 side by side, at
                    // heights -0.25 and 0.25, and Revolve joins them into the straight wall.
                    for (int i = 0; i <= cap; i++)
                    {
                        float a = MathF.PI / 2 * i / cap;
                        profile.Add((0.5f * MathF.Cos(a), 0.25f + 0.25f * MathF.Sin(a), MathF.Cos(a) / 0.5f, MathF.Sin(a) / 0.25f));
                    }
                    b.Revolve(profile.ToArray());
                }
                break;
            case MeshShape.Wedge:
                {
                    Vector3 fbl = new(-0.5f, -0.5f, -0.5f), fbr = new(0.5f, -0.5f, -0.5f);
                    Vector3 bbl = new(-0.5f, -0.5f, 0.5f), bbr = new(0.5f, -0.5f, 0.5f);
                    Vector3 btl = new(-0.5f, 0.5f, 0.5f), btr = new(0.5f, 0.5f, 0.5f);
                    b.Quad(fbl, fbr, bbr, bbl, -Vector3.UnitY);
                    b.Quad(bbl, bbr, btr, btl, Vector3.UnitZ);
                    b.Quad(fbl, btl, btr, fbr, Vector3.Normalize(new Vector3(0, 1, -1)));
                    b.Triangle(fbl, bbl, btl, -Vector3.UnitX);
                    b.Triangle(fbr, btr, bbr, Vector3.UnitX);
                }
                break;
            default:
                // A shape without its own case becomes a unit cube, with four vertices per face
                // for flat normals.
                for (int axis = 0; axis < 3; axis++)
                    for (int sign = -1; sign <= 1; sign += 2)
                    {
                        var n = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * sign;
                        // Parallel u and n would make the cross product zero, hence X for the Y
                        // faces.
                        var u = axis == 1 ? Vector3.UnitX : Vector3.UnitY;
                        var v = Vector3.Cross(n, u);
                        var c = n * 0.5f;
                        b.Quad(c - u * 0.5f - v * 0.5f, c + u * 0.5f - v * 0.5f, c + u * 0.5f + v * 0.5f, c - u * 0.5f + v * 0.5f, n);
                    }
                break;
        }
        return b.Finish();
    }

    private static (float r, float y, float nr, float ny)[] Profile(int count, Func<int, (float, float, float, float)> at)
    {
        var p = new (float, float, float, float)[count];
        for (int i = 0; i < count; i++) p[i] = at(i);
        return p;
    }

    private sealed class Builder
    {
        private readonly int _segments;
        private readonly List<Vector3> _pos = new();
        private readonly List<Vector3> _nrm = new();
        private readonly List<ushort> _idx = new();

        public Builder(int segments) => _segments = segments;

        /// <summary>
        /// Indices are 16-bit, so a shape must stay within 65,536 vertices; the capsule at 14
        /// segments has 10 rings of 15, or 150. The normal must not be zero, as it is normalised
        /// here.
        /// </summary>
        private ushort Vertex(Vector3 p, Vector3 n)
        {
            _pos.Add(p);
            _nrm.Add(Vector3.Normalize(n));
            return (ushort)(_pos.Count - 1);
        }

        /// <summary>Adds a triangle, turned so that it faces along <paramref name="outward"/>.</summary>
        private void Tri(ushort a, ushort b, ushort c, Vector3 outward)
        {
            var cross = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
            if (Vector3.Dot(cross, outward) < 0) (b, c) = (c, b);
            _idx.Add(a); _idx.Add(b); _idx.Add(c);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 n)
            => Tri(Vertex(a, n), Vertex(b, n), Vertex(c, n), n);

        /// <summary>
        /// Corners must follow the outline, in either direction, because the split runs from a to
        /// c.
        /// </summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            ushort ia = Vertex(a, n), ib = Vertex(b, n), ic = Vertex(c, n), id = Vertex(d, n);
            Tri(ia, ib, ic, n);
            Tri(ia, ic, id, n);
        }

        /// <summary>Turns a profile of (radius, height, normal radius, normal height) around Y.</summary>
        public void Revolve((float r, float y, float nr, float ny)[] rings)
        {
            int start = _pos.Count;
            for (int i = 0; i < rings.Length; i++)
                for (int s = 0; s <= _segments; s++)
                {
                    // The last column repeats the first one's position, so the faces below need no
                    // wrap-around.
                    float a = MathF.Tau * s / _segments;
                    float cx = MathF.Cos(a), sz = MathF.Sin(a);
                    var (r, y, nr, ny) = rings[i];
                    Vertex(new Vector3(r * cx, y, r * sz), new Vector3(nr * cx, ny, nr * sz));
                }
            int row = _segments + 1;
            for (int i = 0; i < rings.Length - 1; i++)
                for (int s = 0; s < _segments; s++)
                {
                    // a and b are neighbours on ring i, c and d their counterparts on the next
                    // ring. With 14 segments, start 0, i = 1 and s = 2 they are 17, 18, 32 and 33.
                    ushort a = (ushort)(start + i * row + s), b = (ushort)(a + 1), c = (ushort)(a + row), d = (ushort)(c + 1);
                    var mid = (_pos[a] + _pos[d]) * 0.5f;
                    var outward = _nrm[a] + _nrm[d];
                    // Opposite normals cancel and give no direction; the horizontal way out from
                    // the Y axis replaces them.
                    if (outward.LengthSquared() < 1e-8f) outward = new Vector3(mid.X, 0, mid.Z);
                    // At a sphere's pole the whole ring falls on one point, so one triangle of
                    // each quad has no area and is left out.
                    if (Vector3.Distance(_pos[a], _pos[b]) > 1e-6f) Tri(a, b, d, outward);
                    if (Vector3.Distance(_pos[c], _pos[d]) > 1e-6f) Tri(a, d, c, outward);
                }
        }

        public void Disk(float y, float r, bool up)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            ushort centre = Vertex(new Vector3(0, y, 0), n);
            int first = _pos.Count;
            for (int s = 0; s <= _segments; s++)
            {
                float a = MathF.Tau * s / _segments;
                Vertex(new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a)), n);
            }
            for (int s = 0; s < _segments; s++) Tri(centre, (ushort)(first + s), (ushort)(first + s + 1), n);
        }

        public ShapeMesh Finish()
        {
            float radius = 0;
            // Measured from the origin, not the middle of the points, so callers can scale it
            // around a placement's translation; the cube gives about 0.87.
            foreach (var p in _pos) radius = MathF.Max(radius, p.Length());
            return new ShapeMesh { Positions = _pos.ToArray(), Normals = _nrm.ToArray(), Indices = _idx.ToArray(), Radius = radius };
        }
    }
}
