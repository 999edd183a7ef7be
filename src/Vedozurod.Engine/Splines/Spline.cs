using System.Numerics;

namespace Vedozurod.Engine;

/// <summary>
/// A path through control points in world space (moving the spline's object does not move the path),
/// drawn as a centripetal Catmull-Rom curve through every point; closed paths join the last point to the first.
/// Percents are by arc length: percent p lies p × <see cref="Length"/> along the path, so equal percent
/// steps are equal distances and a control point's percent is its distance from the start over the length.
/// An arc-length table is built when the points are set; evaluating and travelling allocate nothing.
/// </summary>
public sealed class Spline : Component
{
    // Table samples per segment: chord error on track-sized curves stays far below a millimetre.
    private const int SamplesPerSegment = 32;
    private SplinePoint[] _points = Array.Empty<SplinePoint>();
    private CubicSegment[] _segments = Array.Empty<CubicSegment>();
    private double[] _distance = Array.Empty<double>();
    private double[] _pointDistance = Array.Empty<double>();
    private readonly List<SplineNodeLink> _nodes = new();
    private bool _closed;

    public int PointCount => _points.Length;
    /// <summary>Length of the whole path in world units.</summary>
    public double Length { get; private set; }
    /// <summary>The nodes that sit at this spline's points, by point index.</summary>
    public IReadOnlyList<SplineNodeLink> Nodes => _nodes;

    public bool IsClosed
    {
        get => _closed;
        set { if (_closed == value) return; _closed = value; Build(); }
    }

    public SplinePoint GetPoint(int index) => _points[index];

    public void SetPoints(ReadOnlySpan<SplinePoint> points)
    {
        _points = points.ToArray();
        for (int i = 0; i < _points.Length; i++)
            if (_points[i].Normal.LengthSquared() < 1e-12f) _points[i] = _points[i] with { Normal = Vector3.UnitY };
        Build();
    }

    /// <summary>Sets points with world up as their normal.</summary>
    public void SetPoints(ReadOnlySpan<Vector3> positions)
    {
        var points = new SplinePoint[positions.Length];
        for (int i = 0; i < points.Length; i++) points[i] = new SplinePoint(positions[i]);
        SetPoints(points);
    }

    /// <summary>Percent of a control point: its arc-length distance from point 0 over the length.</summary>
    public double GetPointPercent(int index)
    {
        if (Length <= 0 || index <= 0) return 0;
        if (index >= _points.Length) return 1;
        return _pointDistance[index] / Length;
    }

    /// <summary>
    /// Distance along the path between two percents (clamped to 0..1), in either order and never negative:
    /// from 0.8 to 0.3 is the same stretch as from 0.3 to 0.8. A closed path is not measured across its seam.
    /// </summary>
    public double CalculateLength(double from = 0, double to = 1)
        => Math.Abs(Math.Clamp(to, 0, 1) - Math.Clamp(from, 0, 1)) * Length;

    /// <summary>
    /// The percent reached by going <paramref name="distance"/> units from <paramref name="fromPercent"/>,
    /// forward for a positive direction and backward for a negative one. Open paths stop at 0 and 1;
    /// closed ones wrap around.
    /// </summary>
    public double Travel(double fromPercent, double distance, int direction)
    {
        if (Length <= 0) return Normalize(fromPercent);
        double p = (Normalize(fromPercent) * Length + Math.Sign(direction) * distance) / Length;
        return Normalize(p);
    }

    public SplineSample Evaluate(double percent)
    {
        if (_points.Length == 0) return new SplineSample(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 0);
        percent = Normalize(percent);
        if (_segments.Length == 0) return new SplineSample(_points[0].Position, Vector3.UnitZ, Vector3.UnitY, percent);

        double s = percent * Length;
        int lo = 0, hi = _distance.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_distance[mid] <= s) lo = mid; else hi = mid;
        }
        double span = _distance[hi] - _distance[lo];
        double frac = span > 0 ? Math.Clamp((s - _distance[lo]) / span, 0, 1) : 0;
        int seg = Math.Min(lo / SamplesPerSegment, _segments.Length - 1);
        float u0 = (lo - seg * SamplesPerSegment) / (float)SamplesPerSegment;
        float u = (float)Math.Clamp((lo - seg * SamplesPerSegment + frac) / SamplesPerSegment, 0, 1);

        ref readonly var c = ref _segments[seg];
        if (span > 0)
        {
            // The curve's speed varies within a table step; two Newton steps on the chord from the
            // step's start remove the error of interpolating u linearly.
            var p0 = c.Position(u0);
            float want = (float)(s - _distance[lo]);
            for (int i = 0; i < 2; i++)
            {
                float speed = c.Derivative(u).Length();
                if (speed < 1e-6f) break;
                u = Math.Clamp(u - (Vector3.Distance(p0, c.Position(u)) - want) / speed, 0f, 1f);
            }
        }
        var forward = c.Derivative(u);
        forward = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : ChordDirection(seg);
        var n = Vector3.Lerp(c.NormalFrom, c.NormalTo, u);
        var up = n - Vector3.Dot(n, forward) * forward;
        up = up.LengthSquared() > 1e-12f ? Vector3.Normalize(up) : Vector3.UnitY;
        return new SplineSample(c.Position(u), forward, up, percent);
    }

    private double Normalize(double p)
    {
        if (double.IsNaN(p)) return 0;
        if (!_closed) return Math.Clamp(p, 0, 1);
        return p < 0 || p > 1 ? p - Math.Floor(p) : p;
    }

    private Vector3 ChordDirection(int seg)
    {
        var d = _points[(seg + 1) % _points.Length].Position - _points[seg].Position;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    private void Build()
    {
        int n = _points.Length;
        int count = n < 2 ? 0 : _closed ? n : n - 1;
        _segments = new CubicSegment[count];
        for (int i = 0; i < count; i++)
        {
            var p1 = _points[i].Position;
            var p2 = _points[(i + 1) % n].Position;
            var p0 = i > 0 || _closed ? _points[(i - 1 + n) % n].Position : 2f * p1 - p2;
            var p3 = i + 2 < n || _closed ? _points[(i + 2) % n].Position : 2f * p2 - p1;
            _segments[i] = CubicSegment.CatmullRom(p0, p1, p2, p3, _points[i].Normal, _points[(i + 1) % n].Normal);
        }

        _distance = new double[count * SamplesPerSegment + 1];
        _pointDistance = new double[n];
        double total = 0;
        var prev = count > 0 ? _segments[0].Position(0f) : Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            _pointDistance[i] = total;
            for (int k = 1; k <= SamplesPerSegment; k++)
            {
                var p = _segments[i].Position(k / (float)SamplesPerSegment);
                total += Vector3.Distance(prev, p);
                prev = p;
                _distance[i * SamplesPerSegment + k] = total;
            }
        }
        if (!_closed && n >= 2) _pointDistance[n - 1] = total;
        Length = total;
    }

    internal void Link(Node node, int connectionIndex, int pointIndex)
    {
        int at = _nodes.Count;
        while (at > 0 && _nodes[at - 1].PointIndex > pointIndex) at--;
        _nodes.Insert(at, new SplineNodeLink(node, connectionIndex, pointIndex));
    }

    internal void Unlink(Node node)
    {
        for (int i = _nodes.Count - 1; i >= 0; i--)
            if (_nodes[i].Node == node) _nodes.RemoveAt(i);
    }
}

/// <summary>A node at a spline's point: the node, which of its connections this is, and the point.</summary>
public readonly record struct SplineNodeLink(Node Node, int ConnectionIndex, int PointIndex)
{
    public Connection Connection => Node.Connections[ConnectionIndex];
}
