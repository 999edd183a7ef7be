using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>Gold pieces and the four power-ups, built from primitives. Everything here moves, so nothing is static.</summary>
public static class PickupModels
{
    public static readonly Color GoldColour = Color.FromHex(0xffc61a);

    public static GoldTrigger Coin(GameRuntime rt, Transform? parent, Vector3 at, Quaternion rot)
    {
        var go = new GameObject(rt, "Altin", parent) { Layer = GoldTrigger.Layer };
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = rot;
        go.AddComponent<SphereCollider>().Radius = 0.7f;
        // A disc standing up, facing the runner; the group spins the piece about Y.
        var face = Prims.Shape(rt, "Para", go.Transform, MeshShape.Cylinder, Vector3.Zero, new Vector3(1.05f, 0.16f, 1.05f), GoldColour);
        face.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var rim = Prims.Shape(rt, "ParaIci", go.Transform, MeshShape.Cylinder, Vector3.Zero, new Vector3(0.66f, 0.18f, 0.66f), Color.FromHex(0xffe27a));
        rim.Transform.LocalRotation = face.Transform.LocalRotation;
        return go.AddComponent<GoldTrigger>();
    }

    public enum Kind { Speed, Gold, Magnet, Car }

    public static PowerUp PowerUp(GameRuntime rt, Transform? parent, Vector3 at, Quaternion rot, Kind kind)
    {
        var go = new GameObject(rt, "GucArtirici" + kind, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = rot;
        go.AddComponent<SphereCollider>().Radius = 0.95f;
        var model = Prims.Node(rt, "Model", go.Transform, Vector3.Zero).Transform;
        Color glow;
        switch (kind)
        {
            case Kind.Speed:
                glow = Color.FromHex(0x3aa0ff);
                // A lightning bolt: three slanted bars.
                Bar(rt, model, new Vector3(0.12f, 0.45f, 0), new Vector3(0.22f, 0.6f, 0.18f), -0.45f, glow);
                Bar(rt, model, new Vector3(0f, 0f, 0), new Vector3(0.6f, 0.18f, 0.18f), 0.25f, glow);
                Bar(rt, model, new Vector3(-0.12f, -0.45f, 0), new Vector3(0.22f, 0.6f, 0.18f), -0.45f, glow);
                break;
            case Kind.Gold:
                glow = GoldColour;
                Prims.Box(rt, "Sandik", model, new Vector3(0, -0.2f, 0), new Vector3(0.9f, 0.55f, 0.6f), Color.FromHex(0x8a4f22));
                Prims.Box(rt, "Kapak", model, new Vector3(0, 0.15f, 0), new Vector3(0.95f, 0.2f, 0.65f), GoldColour);
                Prims.Box(rt, "Kilit", model, new Vector3(0, -0.05f, 0.32f), new Vector3(0.16f, 0.2f, 0.04f), GoldColour);
                Prims.Shape(rt, "Yildiz", model, MeshShape.Sphere, new Vector3(0, 0.55f, 0), new Vector3(0.42f), Color.FromHex(0xfff0a0));
                break;
            case Kind.Magnet:
                glow = Color.FromHex(0xe8243a);
                Prims.Box(rt, "MiknatisSol", model, new Vector3(-0.3f, 0.05f, 0), new Vector3(0.24f, 0.8f, 0.24f), glow);
                Prims.Box(rt, "MiknatisSag", model, new Vector3(0.3f, 0.05f, 0), new Vector3(0.24f, 0.8f, 0.24f), glow);
                Prims.Box(rt, "MiknatisAlt", model, new Vector3(0, -0.35f, 0), new Vector3(0.84f, 0.24f, 0.24f), glow);
                Prims.Box(rt, "UcSol", model, new Vector3(-0.3f, 0.52f, 0), new Vector3(0.25f, 0.16f, 0.25f), Color.FromHex(0xe6e6ee));
                Prims.Box(rt, "UcSag", model, new Vector3(0.3f, 0.52f, 0), new Vector3(0.25f, 0.16f, 0.25f), Color.FromHex(0xe6e6ee));
                break;
            default:
                glow = Color.FromHex(0x2fc46b);
                CarModel(rt, model, 0.5f, glow);
                break;
        }
        Prims.Shape(rt, "Halka", go.Transform, MeshShape.Cylinder, new Vector3(0, -0.85f, 0), new Vector3(1.3f, 0.05f, 1.3f), glow.WithAlpha(170));
        var fx = Prims.Particles(rt, "AlmaEfekti", go.Transform, Vector3.Zero, glow, burst: 36, lifetime: 0.6f, speed: 5f, size: 0.2f);
        fx.SetActive(false);

        var p = go.AddComponent<PowerUp>();
        p.DoubleSpeed = kind == Kind.Speed;
        p.GoldShow = kind == Kind.Gold;
        p.Magnet = kind == Kind.Magnet;
        p.CarMode = kind == Kind.Car;
        p.collectedParticle = fx;
        return p;
    }

    private static void Bar(GameRuntime rt, Transform parent, Vector3 at, Vector3 size, float tilt, Color c)
        => Prims.Box(rt, "Simsek", parent, at, size, c).Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt);

    /// <summary>A small festival car, about 2 × 1 × 3.6 at scale 1, wheels on the ground at y = 0 − 0.5·scale.</summary>
    public static void CarModel(GameRuntime rt, Transform parent, float s, Color body)
    {
        Prims.Box(rt, "Kasa", parent, new Vector3(0, 0.1f * s, 0), new Vector3(2f, 0.7f, 3.6f) * s, body);
        Prims.Box(rt, "Kabin", parent, new Vector3(0, 0.7f * s, -0.2f * s), new Vector3(1.7f, 0.6f, 1.8f) * s, Color.FromHex(0xbfe6ff));
        Prims.Box(rt, "Tavan", parent, new Vector3(0, 1.02f * s, -0.2f * s), new Vector3(1.75f, 0.08f, 1.85f) * s, body);
        Prims.Box(rt, "Far", parent, new Vector3(0, 0.15f * s, 1.81f * s), new Vector3(1.6f, 0.2f, 0.04f) * s, Color.FromHex(0xfff6c0));
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1f : 1f) * 1.02f * s, z = (i < 2 ? 1.15f : -1.15f) * s;
            var w = Prims.Shape(rt, "Teker", parent, MeshShape.Cylinder, new Vector3(x, -0.25f * s, z), new Vector3(0.7f, 0.3f, 0.7f) * s, Color.FromHex(0x222228));
            w.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        }
    }
}
