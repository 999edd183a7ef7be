using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game.Tests;

/// <summary>
/// Looks at one frame of the run scene as the player would: a road piece that is drawn under the
/// runner and along the next metres of the route it is on (through an open junction, round a loop),
/// the level it runs in switched on, and the chase camera near the runner. Follows the scene through
/// restarts and counts what it saw.
/// </summary>
internal sealed class RoadWatch
{
    /// <summary>How far along its route the runner must see road, and at which steps.</summary>
    public static readonly float[] Ahead = { 4f, 8f, 12f, 16f, 20f };
    /// <summary>The chase camera sits about 11 m from the runner; a camera this far off shows no runner.</summary>
    public const float CameraReach = 20f;

    private readonly GameRuntime _rt;
    private readonly List<(MeshRenderer Renderer, Vector3 Centre, Quaternion Inverse, Vector2 Half)> _pieces = new();
    private readonly Spline[] _levels = new Spline[4];
    private readonly GameObject[] _roots = new GameObject[4];
    private readonly List<CharacterCameraFollow> _cameras = new();
    private Scene? _scene;
    private int _level;
    private double _percent;

    public RoadWatch(GameRuntime rt) => _rt = rt;

    public long FramesChecked { get; private set; }
    /// <summary>Run scenes watched: the first and every restart.</summary>
    public int Runs { get; private set; }
    /// <summary>Laps of a level begun after the first: a loop back to its start or a junction onto the next.</summary>
    public int LevelLaps { get; private set; }
    /// <summary>Junctions taken from level 4 onto level 1.</summary>
    public int CityLaps { get; private set; }

    /// <summary>What is wrong in this frame, or null.</summary>
    public string? Check()
    {
        var game = InGameManager.PerRuntime.Of(_rt);
        var follower = game?.splineFollower;
        if (game == null || follower?.Spline == null || game.GameObject.IsDestroyed || game.GameObject.Runtime != _rt) return null;
        if (_scene != _rt.Scenes.Current) Index();
        FramesChecked++;

        int level = Array.IndexOf(_levels, follower.Spline) + 1;
        if (level == 0) return "the runner is on no level's road";
        Count(level, follower.Result.Percent);
        var where = $"level {level} at {follower.Spline.CalculateLength(0, follower.Result.Percent):0.0} m, wrap {follower.Wrap}";
        if (!_roots[level - 1].ActiveInHierarchy) return $"{where}: the level is switched off";
        var runner = game.touchController?.Transform.Position ?? follower.Transform.Position;
        if (!RoadAt(runner)) return $"{where}: no road under the runner";
        foreach (float d in Ahead)
            if (!RoadAt(RouteAhead(follower, d))) return $"{where}: no road {d} m ahead";
        if (!game.gameover)
            foreach (var camera in _cameras)
                if (camera.IsActiveAndEnabled && camera.target is { } aim && Vector3.Distance(camera.Transform.Position, aim.Position) > CameraReach)
                    return $"{where}: the chase camera is {Vector3.Distance(camera.Transform.Position, aim.Position):0} m from the runner";
        return null;
    }

    private void Count(int level, double percent)
    {
        if (_level != 0 && level != _level)
        {
            LevelLaps++;
            if (_level == 4 && level == 1) CityLaps++;
        }
        else if (_level != 0 && percent < _percent - 0.5) LevelLaps++;
        _level = level;
        _percent = percent;
    }

    private void Index()
    {
        _scene = _rt.Scenes.Current;
        Runs++;
        _level = 0;
        _pieces.Clear();
        _cameras.Clear();
        for (int l = 1; l <= 4; l++)
        {
            _levels[l - 1] = _rt.Scenes.Find("Yol" + l)!.GetComponent<Spline>()!;
            _roots[l - 1] = _rt.Scenes.Find("Level" + l)!;
        }
        _rt.Scenes.ForEachObject(go =>
        {
            if (go.GetComponent<CharacterCameraFollow>() is { } camera) _cameras.Add(camera);
            if (go.Name != "Yol" || go.GetComponent<MeshRenderer>() is not { Shape: MeshShape.Plane } r) return;
            var t = go.Transform;
            _pieces.Add((r, t.Position, Quaternion.Inverse(t.Rotation), new Vector2(t.LossyScale.X, t.LossyScale.Z) / 2f));
        });
    }

    /// <summary>A drawn road top covers this point seen from above (a jump's height does not matter).</summary>
    private bool RoadAt(Vector3 p)
    {
        foreach (var (renderer, centre, inverse, half) in _pieces)
        {
            var local = Vector3.Transform(p - centre, inverse);
            if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Y && MathF.Abs(local.Y) < 4f && renderer.IsActiveAndEnabled)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The centre line the given distance further along the runner's way: over the first open junction
    /// ahead, as the route switch takes it, and past the end of the spline as its wrap mode goes on.
    /// </summary>
    private static Vector3 RouteAhead(SplineFollower follower, float distance)
    {
        var spline = follower.Spline!;
        double at = follower.Result.Percent * spline.Length, left = distance;
        for (int hop = 0; hop < 4; hop++)
        {
            double end = spline.Length * Math.Clamp(follower.ClipTo, 0, 1);
            double junction = double.MaxValue;
            Spline? next = null;
            int nextPoint = 0;
            foreach (var link in spline.Nodes)
            {
                double d = spline.GetPointPercent(link.PointIndex) * spline.Length;
                if (d <= at || d >= junction || link.Node.GetComponent<JunctionSwitch>() is not { } sw) continue;
                foreach (var bridge in sw.Bridges)
                {
                    if (!bridge.Active || bridge.A != link.ConnectionIndex || bridge.B >= link.Node.Connections.Length) continue;
                    junction = d;
                    next = link.Node.Connections[bridge.B].Spline;
                    nextPoint = link.Node.Connections[bridge.B].PointIndex;
                }
            }
            if (next != null && junction - at <= left)
            {
                left -= junction - at;
                spline = next;
                at = spline.GetPointPercent(nextPoint) * spline.Length;
                continue;
            }
            if (end - at >= left) return spline.Evaluate((at + left) / spline.Length).Position;
            left -= end - at;
            if (follower.Wrap != WrapMode.Loop) return spline.Evaluate(end / spline.Length).Position;
            at = spline.Length * Math.Clamp(follower.ClipFrom, 0, 1);
        }
        return spline.Evaluate(at / spline.Length).Position;
    }
}
