using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>Shorthand for building low-poly models from unit primitives.</summary>
public static class Prims
{
    public static GameObject Node(GameRuntime rt, string name, Transform? parent, Vector3 localPos)
    {
        var go = new GameObject(rt, name, parent);
        go.Transform.LocalPosition = localPos;
        return go;
    }

    public static GameObject Shape(GameRuntime rt, string name, Transform? parent, MeshShape shape,
                                   Vector3 localPos, Vector3 scale, Color color, bool isStatic = false)
    {
        var go = Node(rt, name, parent, localPos);
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Color = color;
        r.IsStatic = isStatic;
        return go;
    }

    /// <summary>A burst of particles on its own object.</summary>
    public static GameObject Particles(GameRuntime rt, string name, Transform parent, Vector3 localPos, Color colour,
                                       int burst, float lifetime, float speed, float size)
    {
        var go = Node(rt, name, parent, localPos);
        var fx = go.AddComponent<ParticleEffect>();
        fx.Color = colour;
        fx.BurstCount = burst;
        fx.Lifetime = lifetime;
        fx.Speed = speed;
        fx.Size = size;
        return go;
    }

    public static GameObject Box(GameRuntime rt, string name, Transform? parent, Vector3 pos, Vector3 scale, Color c, bool isStatic = false)
        => Shape(rt, name, parent, MeshShape.Cube, pos, scale, c, isStatic);
}
