/*
 * Checks the direction conventions of rotation, how world and local values convert through
 * parents, and how active switches combine down the hierarchy. The tests build small trees of
 * objects in a fresh runtime. Positions that went through a rotation are compared by way of Round,
 * because quaternion arithmetic leaves tiny errors.
 */
using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

public class TransformTests
{
    private static GameRuntime Rt() => TestScenes.Runtime(("a", _ => { }));

    [Fact]
    public void APositiveYawTurnsForwardTowardsTheRight()
    {
        var rt = Rt();
        var go = new GameObject(rt, "x");
        go.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.Equal(1f, go.Transform.Forward.X, 4);
        // At yaw 90 forward goes from +Z to +X, and right goes from +X to -Z.
        Assert.Equal(-1f, go.Transform.Right.Z, 4);
        var look = MathUtil.LookRotation(new Vector3(1, 0, 0), Vector3.UnitY);
        Assert.Equal(90f, MathUtil.ToEulerDegrees(look).Y, 3);
    }

    [Fact]
    public void WorldValuesFollowParentsAndReparentingCanKeepThem()
    {
        var rt = Rt();
        var parent = new GameObject(rt, "p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject(rt, "c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Scale comes first, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), the yaw
        // turns it to (2, 0, 0), and the parent's place makes it (12, 0, 0).
        Assert.Equal(new Vector3(12, 0, 0), Round(child.Transform.Position));

        parent.Transform.Position = new Vector3(0, 5, 0); // a parent's move reaches the child
        Assert.Equal(new Vector3(2, 5, 0), Round(child.Transform.Position));

        child.Transform.SetParent(null, worldPositionStays: true);
        Assert.Equal(new Vector3(2, 5, 0), Round(child.Transform.Position));
        Assert.Equal(1f, child.Transform.Forward.X, 4);

        var other = new GameObject(rt, "o");
        // Here the local values are kept and the world ones may change; as a root the child had
        // (2, 5, 0) for both.
        child.Transform.SetParent(other.Transform, worldPositionStays: false);
        Assert.Equal(new Vector3(2, 5, 0), Round(child.Transform.LocalPosition));
        // The child already hangs under this object, so the call would close a loop and has to be
        // refused.
        Assert.Throws<InvalidOperationException>(() => other.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void SettingTheWorldPositionUnderAParentStoresTheLocalOne()
    {
        var rt = Rt();
        var parent = new GameObject(rt, "p");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var child = new GameObject(rt, "c", parent.Transform);
        child.Transform.Position = new Vector3(1, 2, 8);
        // The child is 5 ahead of the parent in world Z, and the parent's half turn makes that -5
        // locally.
        Assert.Equal(new Vector3(0, 0, -5), Round(child.Transform.LocalPosition));
        Assert.Equal(new Vector3(1, 2, 8), Round(child.Transform.Position));
    }

    [Fact]
    public void ActiveInHierarchyNeedsEveryParentOn()
    {
        var rt = Rt();
        var a = new GameObject(rt, "a");
        var b = new GameObject(rt, "b", a.Transform);
        var c = new GameObject(rt, "c", b.Transform);
        a.SetActive(false);
        Assert.False(c.ActiveInHierarchy);
        // Switched off while its parent is off already, so turning the top one on again must not
        // bring it back.
        c.SetActive(false);
        a.SetActive(true);
        Assert.True(b.ActiveInHierarchy);
        Assert.False(c.ActiveInHierarchy);
        c.Transform.SetParent(null);
        Assert.False(c.ActiveInHierarchy); // its own switch is still off
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
