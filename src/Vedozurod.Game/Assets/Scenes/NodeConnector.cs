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

    protected override void Start()
    {
        _follower = GetComponent<SplineFollower>();
        if (_follower == null) { Log.Error("NodeConnector: takipçi yok"); return; }
        _follower.OnNode += OnNodePassed;
    }

    public void OnNodePassed(IReadOnlyList<NodePassed> passed)
    {
        if (isChange) return;
        isChange = true;
        Invoke(nameof(ChangeUpdate), 1f);
        if (targetSpline == null || _follower == null) return;
        if (targetSpline.PointCount < 2)
        {
            Log.Error("NodeConnector: hedef yolun en az iki noktası olmalı");
            return;
        }
        _follower.Spline = targetSpline;
        double targetPercent = (double)targetPointIndex / (targetSpline.PointCount - 1);
        StartCoroutine(SetPercentAfterSplineChange(targetPercent));
    }

    public IEnumerator SetPercentAfterSplineChange(double targetPercent)
    {
        yield return WaitForEndOfFrame.Instance;
        _follower!.SetPercent(targetPercent, checkTriggers: false, handleJunctions: false);
        Log.Info("NodeConnector: yeni yola geçildi");
    }

    public void ChangeUpdate() => isChange = false;
}
