namespace Vedozurod.Engine;

/// <summary>What a follower does at the end of its clip range.</summary>
public enum WrapMode
{
    /// <summary>Stops at the end and stays there.</summary>
    Default,
    /// <summary>Goes on from the other end with the distance left over.</summary>
    Loop,
    /// <summary>Turns round (its <see cref="SplineFollower.Direction"/> flips) with the distance left over.</summary>
    PingPong,
}

/// <summary>A node whose point a follower passed in a motion step, with the connection on the follower's spline.</summary>
public readonly record struct NodePassed(Node Node, Connection Connection, int ConnectionIndex);

/// <summary>
/// Carries its object along a spline at <see cref="FollowSpeed"/> world units per second in
/// <see cref="Direction"/>, within the clip range [<see cref="ClipFrom"/>, <see cref="ClipTo"/>] of the
/// spline's percents. Each frame: travel, apply the wrap mode at the ends, place the object (position on
/// the path; forward along the direction of travel, so it faces backward when going backward), raise
/// <see cref="OnMotionApplied"/>, then <see cref="OnNode"/> for the node points crossed in that step.
/// A node point counts as passed when the follower arrives on it or goes beyond, not when it leaves it,
/// so a follower placed on a node's point does not report that node again.
/// A listener of <see cref="OnNode"/> may switch the spline and percent; <see cref="RebuildImmediate"/>
/// and <see cref="SetPercent"/> place the object at once, and the step does not overwrite that.
/// </summary>
public sealed class SplineFollower : Component
{
    // More wraps than this in one step means a clip range of next to no length; stop rather than spin.
    private const int MaxWrapsPerStep = 64;
    private readonly List<NodePassed> _passed = new(4);
    private double _percent; // on the whole spline

    public Spline? Spline { get; set; }
    public float FollowSpeed { get; set; }
    /// <summary>
    /// Multiplies the motion without touching <see cref="FollowSpeed"/>, so a temporary slow-down cannot
    /// be undone or doubled by the changes others make to the speed meanwhile. 1 = as fast as set.
    /// </summary>
    public float SpeedScale { get; set; } = 1f;
    /// <summary>+1 forward (increasing percent), −1 backward.</summary>
    public int Direction { get; set; } = 1;
    public double ClipFrom { get; set; }
    public double ClipTo { get; set; } = 1;
    public WrapMode Wrap { get; set; }
    public bool Follow { get; set; } = true;
    /// <summary>The latest sample; its percent is on the whole spline.</summary>
    public SplineSample Result { get; private set; }
    /// <summary>Percent of the latest result within the clip range.</summary>
    public double Percent => ClipPercent(_percent);

    /// <summary>Node points passed in a motion step, in the order passed. The list is reused: copy what you keep.</summary>
    public event Action<IReadOnlyList<NodePassed>>? OnNode;
    /// <summary>After every motion step, once the object has been placed; before the step's nodes are reported.</summary>
    public event Action? OnMotionApplied;

    /// <summary>Whole-spline percent to clip-range percent (0 at <see cref="ClipFrom"/>, 1 at <see cref="ClipTo"/>).</summary>
    public double ClipPercent(double full)
    {
        double span = ClipTo - ClipFrom;
        return span > 0 ? Math.Clamp((full - ClipFrom) / span, 0, 1) : 0;
    }

    public double UnclipPercent(double clipped) => ClipFrom + Math.Clamp(clipped, 0, 1) * (ClipTo - ClipFrom);

    /// <summary>Samples the current spline at the current percent and places the object now.</summary>
    public void RebuildImmediate() => Place();

    /// <summary>
    /// Moves to a percent of the clip range and places the object now. Splines carry no triggers, so
    /// <paramref name="checkTriggers"/> has no effect; with <paramref name="handleJunctions"/> the node points
    /// between the old and the new percent are reported through <see cref="OnNode"/>.
    /// </summary>
    public void SetPercent(double clippedPercent, bool checkTriggers = false, bool handleJunctions = false)
    {
        double from = _percent;
        _percent = UnclipPercent(clippedPercent);
        Place();
        if (!handleJunctions || Spline == null || Spline.Length <= 0) return;
        _passed.Clear();
        double len = Spline.Length;
        CollectNodes(from * len, _percent * len, _percent >= from ? 1 : -1, includeStart: false);
        if (_passed.Count > 0) OnNode?.Invoke(_passed);
    }

    protected internal override void Start()
    {
        if (Spline != null) Place();
    }

    protected internal override void Update()
    {
        var spline = Spline;
        if (!Follow || spline == null) return;
        Step(spline, FollowSpeed * SpeedScale * Time.DeltaTime);
    }

    private void Step(Spline spline, double distance)
    {
        _passed.Clear();
        double len = spline.Length;
        if (len > 0)
        {
            int dir = Direction >= 0 ? 1 : -1;
            if (distance < 0) { distance = -distance; dir = -dir; }
            double lo = Math.Clamp(Math.Min(ClipFrom, ClipTo), 0, 1) * len;
            double hi = Math.Clamp(Math.Max(ClipFrom, ClipTo), 0, 1) * len;
            double s = Math.Clamp(_percent * len, lo, hi);
            bool includeStart = false;
            for (int wraps = 0; distance > 0 && wraps <= MaxWrapsPerStep; wraps++)
            {
                double end = dir > 0 ? hi : lo;
                double room = Math.Abs(end - s);
                if (distance <= room)
                {
                    double to = s + dir * distance;
                    CollectNodes(s, to, dir, includeStart);
                    s = to;
                    break;
                }
                CollectNodes(s, end, dir, includeStart);
                distance -= room;
                if (Wrap == WrapMode.Loop)
                {
                    s = dir > 0 ? lo : hi;
                    // The jump arrives on the other end's point, so a node there counts as passed.
                    includeStart = true;
                }
                else if (Wrap == WrapMode.PingPong)
                {
                    s = end;
                    dir = -dir;
                    Direction = -Direction;
                    includeStart = false;
                }
                else
                {
                    s = end;
                    break;
                }
            }
            _percent = s / len;
        }
        Place();
        // Motion first: a junction listener then reads a percent already past the node and can carry
        // the overshoot onto the next spline.
        OnMotionApplied?.Invoke();
        if (_passed.Count > 0) OnNode?.Invoke(_passed);
    }

    /// <summary>Adds the nodes whose point lies on the way from distance a to b (b included, a only if asked).</summary>
    private void CollectNodes(double a, double b, int dir, bool includeStart)
    {
        var spline = Spline!;
        var nodes = spline.Nodes;
        double len = spline.Length;
        int n = nodes.Count;
        for (int k = 0; k < n; k++)
        {
            var link = nodes[dir > 0 ? k : n - 1 - k];
            double d = spline.GetPointPercent(link.PointIndex) * len;
            bool inside = dir > 0
                ? (d > a || (includeStart && d >= a)) && d <= b
                : (d < a || (includeStart && d <= a)) && d >= b;
            if (inside) _passed.Add(new NodePassed(link.Node, link.Connection, link.ConnectionIndex));
        }
    }

    private void Place()
    {
        var spline = Spline;
        if (spline == null) return;
        var sample = spline.Evaluate(_percent);
        Result = sample;
        var forward = Direction >= 0 ? sample.Forward : -sample.Forward;
        Transform.SetPositionAndRotation(sample.Position, MathUtil.LookRotation(forward, sample.Up));
    }
}
