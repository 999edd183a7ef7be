using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Takes junctions: at a node with a junction switch, moves the follower over the first fitting
/// active bridge onto the other spline, keeping the distance it had overshot the node by.
/// </summary>
public sealed class RouteSwitch : Component
{
    public SplineFollower? _follower;
    public bool isChange;
    public double _lastPercent;
    public JunctionSwitch? junctionSwitch;
    // Made with the component, at the scene's build: a lone listener is kept as it is, so subscribing allocates nothing.
    private readonly Action<IReadOnlyList<NodePassed>> _onJunction;
    private readonly Action _onMotionApplied;

    public RouteSwitch()
    {
        _onJunction = OnJunction;
        _onMotionApplied = OnMotionApplied;
    }

    protected override void Start()
    {
        _follower = GetComponent<SplineFollower>();
        if (_follower == null) { Log.Error("RouteSwitch: no follower"); return; }
        _follower.OnNode += _onJunction;
        _follower.OnMotionApplied += _onMotionApplied;
    }

    /// <summary>Keeps the percent within the follower's clip range; the sample's own percent is on the whole spline.</summary>
    public void OnMotionApplied() => _lastPercent = _follower!.Percent;

    public void OnJunction(IReadOnlyList<NodePassed> passed)
    {
        if (isChange) return;
        isChange = true;
        Invoke(nameof(ChangeUpdate), 1f);
        if (passed.Count == 0 || _follower == null) return;

        var node = passed[0].Node;
        junctionSwitch = node.GetComponent<JunctionSwitch>();
        if (junctionSwitch == null || junctionSwitch.Bridges.Length == 0) return;
        var connections = node.Connections;
        for (int i = 0; i < junctionSwitch.Bridges.Length; i++)
        {
            var bridge = junctionSwitch.Bridges[i];
            if (!bridge.Active || bridge.A == bridge.B) continue;
            int c = 0;
            for (int k = 0; k < connections.Length; k++)
                if (connections[k].Spline == _follower.Spline) { c = k; break; }
            if (c != bridge.A && c != bridge.B) continue;
            if (bridge.A >= connections.Length || bridge.B >= connections.Length || bridge.A < 0 || bridge.B < 0) continue;
            int d = _follower.Direction;
            if (c == bridge.A)
            {
                if (d != bridge.BDirection) continue;
                SwitchSpline(connections[bridge.A], connections[bridge.B]);
                return;
            }
            if (d != bridge.ADirection) continue;
            SwitchSpline(connections[bridge.B], connections[bridge.A]);
            return;
        }
    }

    public void SwitchSpline(Connection from, Connection to)
    {
        var follower = _follower!;
        double p0 = from.Spline.GetPointPercent(from.PointIndex);
        double excess = from.Spline.CalculateLength(p0, follower.UnclipPercent(_lastPercent));
        follower.Spline = to.Spline;
        follower.RebuildImmediate();
        follower.Direction = junctionSwitch!.IsReturnLine ? -1 : 1;
        // Travel along the whole new spline from the node's point; only the result goes into the clip range.
        double landed = to.Spline.Travel(to.Spline.GetPointPercent(to.PointIndex), excess, follower.Direction);
        follower.SetPercent(follower.ClipPercent(landed), checkTriggers: false, handleJunctions: false);
        Log.Info("junction: route changed");
    }

    public void ChangeUpdate() => isChange = false;
}
