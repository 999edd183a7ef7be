/*
 * Checks trigger contacts between colliders and sphere queries over a small scene. World builds a
 * runner with a rigidbody at the origin, lets the test add its own objects, and loads the scene
 * before handing back the runner. Tests then move objects, advance frames and read the lines that
 * Journal components wrote to a shared list.
 */
using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// The runner exists only once the scene's build callback has run, so the load has to come
    /// before the return. Objects that the test adds through the callback are built in the same
    /// load.
    /// </summary>
    private static (GameRuntime rt, GameObject mover, List<string> log) World(Action<GameRuntime> more)
    {
        var log = new List<string>();
        GameObject mover = null!;
        var rt = TestScenes.Runtime(("a", r =>
        {
            mover = new GameObject(r, "runner") { Tag = "Player" };
            mover.AddComponent<Rigidbody>();
            mover.AddComponent<BoxCollider>();
            mover.AddComponent<Journal>().Lines = log;
            more(r);
        }));
        rt.Scenes.LoadImmediately(0);
        return (rt, mover, log);
    }

    [Fact]
    public void EnterFiresOncePerContactAndAgainAfterTheColliderComesBack()
    {
        var (rt, mover, log) = World(r =>
        {
            var gold = new GameObject(r, "gold");
            gold.Transform.Position = new Vector3(0, 0, 5);
            gold.AddComponent<SphereCollider>();
        });
        for (int z = 0; z <= 10; z++) { mover.Transform.Position = new Vector3(0, 0, z); rt.Frame(0.02f); }
        Assert.Single(log, l => l == "Trigger:gold");

        // The walk ended at z = 10, away from the gold, so coming back makes the second contact.
        // The frame with the collider disabled ends that contact, and enabling it makes the third.
        mover.Transform.Position = new Vector3(0, 0, 5);
        rt.Frame(0.02f);
        var col = mover.GetComponent<BoxCollider>()!;
        col.Enabled = false;
        rt.Frame(0.02f);
        col.Enabled = true;
        rt.Frame(0.02f);
        Assert.Equal(3, log.Count(l => l == "Trigger:gold"));
    }

    [Fact]
    public void StaticScenerySharingAZoneNeverFires()
    {
        var log = new List<string>();
        // World's own log is discarded: the zone's Journal writes to the local list. The zone
        // spans x from 45 to 55, far from the runner, so only the tree shares it, and neither of
        // the two has a rigidbody.
        var (rt, _, _) = World(r =>
        {
            var zone = new GameObject(r, "zone");
            zone.Transform.Position = new Vector3(50, 0, 0);
            zone.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 10);
            zone.AddComponent<Journal>().Lines = log;
            var tree = new GameObject(r, "tree");
            tree.Transform.Position = new Vector3(50, 0, 0);
            tree.AddComponent<BoxCollider>();
        });
        rt.Frame(0.1f);
        Assert.DoesNotContain(log, l => l.StartsWith("Trigger:"));
    }

    [Theory]
    [InlineData(0f, 1.05f, true)]
    [InlineData(0f, 1.3f, false)]
    [InlineData(45f, 1.3f, true)]   // turned 45°, its corner reaches 1.41
    [InlineData(45f, 1.6f, false)]
    public void RotatedBoxesAreTestedAsOrientedBoxes(float yaw, float x, bool touching)
    {
        var log = new List<string>();
        var (rt, mover, _) = World(r =>
        {
            var box = new GameObject(r, "bus");
            box.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, yaw, 0));
            box.Transform.LocalScale = new Vector3(2, 2, 2);
            box.AddComponent<BoxCollider>();
            box.AddComponent<Journal>().Lines = log;
        });
        // The runner's half width becomes 0.1. At x = 1.3 its near face is at 1.2, beyond the
        // unturned box's face at 1 but inside the turned corner at 1.41. At x = 1.6 the face is at
        // 1.5 and misses both.
        mover.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
        mover.Transform.Position = new Vector3(x, 0, 0);
        rt.Frame(0.02f);
        Assert.Equal(touching, log.Contains("Trigger:runner"));
    }

    [Fact]
    public void OverlapSphereFiltersByLayer()
    {
        var (rt, _, _) = World(r =>
        {
            for (int i = 0; i < 3; i++)
            {
                var g = new GameObject(r, "g" + i) { Layer = i == 2 ? 5 : 3 };
                g.Transform.Position = new Vector3(i, 0, 0);
                g.AddComponent<SphereCollider>();
            }
        });
        var hits = new List<Collider>();
        // The third argument is a bit mask of layers: objects 0 and 1 are on layer 3, object 2 on
        // layer 5. The runner is within the radius too, but its layer is in neither mask.
        Assert.Equal(2, rt.Physics.OverlapSphere(Vector3.Zero, 3f, 1 << 3, hits));
        Assert.Equal(1, rt.Physics.OverlapSphere(Vector3.Zero, 3f, 1 << 5, hits));
    }
}
