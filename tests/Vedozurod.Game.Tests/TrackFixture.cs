/*
 * Builds a scene in code in which splines, junctions and trigger zones can be tested without the
 * real track. The constructor defines scene 0 and loads it at once, and that load runs the
 * callback that fills the properties, so they are set by the time the constructor returns. Tests
 * add objects through the constructor's callback or ZoneHere, then advance the world with Run.
 */
using System.Numerics;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

/// <summary>A small track: straight splines along +Z, a runner with a follower and the run controller.</summary>
internal sealed class TrackFixture
{
    public TrackFixture(Action<TrackFixture, GameRuntime>? more = null)
    {
        Runtime = new GameRuntime(new RuntimeOptions { Seed = 1 });
        Runtime.MakeCurrent(); // the tests call the components directly, between frames
        Runtime.Scenes.Define(new SceneDefinition(0, "iz", rt =>
        {
            A = Straight(rt, "A", new Vector3(0, 0, 0), 100);
            // B runs beside nothing but on the same line as A: A covers z 0 to 100 and B 50 to
            // 150, so they overlap from 50 to 100.
            B = Straight(rt, "B", new Vector3(0, 0, 50), 100);
            var runner = new GameObject(rt, "runner");
            Follower = runner.AddComponent<SplineFollower>();
            Follower.Spline = A;
            // The runner stands still until a test gives it a speed.
            Follower.FollowSpeed = 0f;
            Route = runner.AddComponent<RouteSwitch>();
            var player = new GameObject(rt, "Player", runner.Transform) { Tag = "Player" };
            player.AddComponent<Rigidbody>();
            player.AddComponent<BoxCollider>();
            Player = player;
            Game = new GameObject(rt, "oyun").AddComponent<InGameManager>();
            Game.splineFollower = Follower;
            for (int l = 1; l <= 4; l++)
            {
                var j = new GameObject(rt, "j" + l).AddComponent<JunctionSwitch>();
                // Each junction starts with its only bridge inactive, so no route is open until
                // something activates it.
                j.Bridges = new[] { new Bridge { Active = false, A = 0, B = 1, BDirection = 1 } };
                Junctions[l - 1] = j;
            }
            Game.level1 = Junctions[0]; Game.level2 = Junctions[1]; Game.level3 = Junctions[2]; Game.level4 = Junctions[3];
            // Runs last, when all the properties above are set, but still inside scene building,
            // so a test can add to or change the track before its first frame.
            more?.Invoke(this, rt);
        }));
        Runtime.Scenes.LoadImmediately(0);
    }

    public GameRuntime Runtime { get; }
    public Spline A { get; private set; } = null!;
    public Spline B { get; private set; } = null!;
    public SplineFollower Follower { get; private set; } = null!;
    public RouteSwitch Route { get; private set; } = null!;
    public GameObject Player { get; private set; } = null!;
    public InGameManager Game { get; private set; } = null!;
    public JunctionSwitch[] Junctions { get; } = new JunctionSwitch[4];

    public static Spline Straight(GameRuntime rt, string name, Vector3 from, float length, float step = 10f)
    {
        var s = new GameObject(rt, name).AddComponent<Spline>();
        var pts = new List<SplinePoint>();
        // The small tolerance keeps the end point despite rounding: length 100 with step 10 gives
        // 11 points, from 0 to 100.
        for (float d = 0; d <= length + 0.01f; d += step) pts.Add(new SplinePoint(from + new Vector3(0, 0, d)));
        s.SetPoints(pts.ToArray());
        return s;
    }

    public void Run(float seconds)
    {
        // Rounded up to whole frames of 1/60 s: 0.5 s is 30 frames, and 0.01 s still gives one.
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames; i++) Runtime.Frame(1f / 60f);
    }

    /// <summary>A zone with the given component, where the runner stands now, entered on the next step.</summary>
    public T ZoneHere<T>() where T : Component, new()
    {
        var zone = new GameObject(Runtime, "zone" + typeof(T).Name);
        zone.Transform.Position = Player.Transform.Position;
        // Wide and high enough to catch the runner in any lane, yet only 2 deep along the track.
        // The collider is added before the zone's component, which can thus find it.
        zone.AddComponent<BoxCollider>().Size = new Vector3(20, 20, 2);
        return zone.AddComponent<T>();
    }
}
