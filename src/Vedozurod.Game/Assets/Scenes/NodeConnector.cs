using System.Collections;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>A fixed redirect: at any node, moves its follower onto one spline at one point.</summary>
public sealed class NodeConnector : Component
{
    public SplineFollower? _follower;
    public bool isChange;
    public Spline? targetSpline;
    public int targetPointIndex;
    // Made with the component, at the scene's build, so subscribing on a reload allocates nothing.
    private readonly Action<IReadOnlyList<NodePassed>> _onNodePassed;

    public NodeConnector() => _onNodePassed = OnNodePassed;

    protected override void Start()
    {
        _follower = GetComponent<SplineFollower>();
        if (_follower == null) { Log.Error("NodeConnector: no follower"); return; }
        _follower.OnNode += _onNodePassed;
    }

    public void OnNodePassed(IReadOnlyList<NodePassed> passed)
    {
        if (isChange) return;
        isChange = true;
        Invoke(nameof(ChangeUpdate), 1f);
        if (targetSpline == null || _follower == null) return;
        if (targetSpline.PointCount < 2)
        {
            Log.Error("NodeConnector: the target spline needs at least two points");
            return;
        }
        _follower.Spline = targetSpline;
        double targetPercent = (double)targetPointIndex / (targetSpline.PointCount - 1);
        StartCoroutine(SetPercentAfterSplineChange(targetPercent));
    }

    // One routine object reused for every redirect: a looping tram must not allocate each lap.
    private SetPercentRoutine? _routine;

    public IEnumerator SetPercentAfterSplineChange(double targetPercent)
    {
        _routine ??= new SetPercentRoutine(this);
        _routine.Begin(targetPercent);
        return _routine;
    }

    private void SetPercentNow(double targetPercent)
    {
        _follower!.SetPercent(targetPercent, checkTriggers: false, handleJunctions: false);
        Log.Info("NodeConnector: moved onto the new spline");
    }

    /// <summary>Waits for the end of the frame once, then places the follower.</summary>
    private sealed class SetPercentRoutine(NodeConnector owner) : IEnumerator
    {
        private double _target;
        private int _step;

        public object? Current { get; private set; }

        public void Begin(double target) { _target = target; _step = 0; Current = null; }

        public bool MoveNext()
        {
            if (_step++ == 0) { Current = WaitForEndOfFrame.Instance; return true; }
            Current = null;
            if (_step == 2) owner.SetPercentNow(_target);
            return false;
        }

        public void Reset() => _step = 0;
    }

    public void ChangeUpdate() => isChange = false;
}
