using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The obstacles, one lane wide, origin on the road. Tall ones (stall, tree, cart, bus) need a lane
/// change; low ones (barrier, hedge) are jumped; banners hang at head height and are slid under.
/// Their pieces are not static: a car knocks them away.
/// </summary>
public static class ObstacleModels
{
    public enum Kind { Stall, Barrier, Banner, Tree, Hedge, Cart, Bus }

    public static EnemyTrigger Build(GameRuntime rt, Transform? parent, Vector3 at, Quaternion rot, Kind kind, Color accent)
    {
        var go = new GameObject(rt, "Engel" + kind, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = rot;
        var box = go.AddComponent<BoxCollider>();
        var t = go.Transform;
        switch (kind)
        {
            case Kind.Stall:
                box.Size = new Vector3(2.4f, 2.6f, 1.2f); box.Center = new Vector3(0, 1.3f, 0);
                Prims.Box(rt, "Tezgah", t, new Vector3(0, 0.5f, 0), new Vector3(2.4f, 1f, 1.2f), Color.FromHex(0x9b6a3c));
                Prims.Box(rt, "Meyveler", t, new Vector3(0, 1.08f, 0), new Vector3(2.2f, 0.18f, 1f), Color.FromHex(0xf08a24));
                for (int i = 0; i < 4; i++)
                    Prims.Box(rt, "Direk", t, new Vector3(i % 2 == 0 ? -1.1f : 1.1f, 1.4f, i < 2 ? -0.5f : 0.5f), new Vector3(0.08f, 2.6f, 0.08f), Color.FromHex(0xeeeeee));
                for (int i = 0; i < 4; i++)
                    Prims.Box(rt, "Tente", t, new Vector3(-0.9f + i * 0.6f, 2.7f, 0), new Vector3(0.6f, 0.15f, 1.5f), i % 2 == 0 ? accent : Color.White);
                break;
            case Kind.Barrier:
                box.Size = new Vector3(2.6f, 0.9f, 1f); box.Center = new Vector3(0, 0.45f, 0);
                for (int i = 0; i < 5; i++)
                    Prims.Box(rt, "Bariyer", t, new Vector3(-1.04f + i * 0.52f, 0.65f, 0), new Vector3(0.52f, 0.3f, 0.2f), i % 2 == 0 ? accent : Color.White);
                Prims.Box(rt, "AyakSol", t, new Vector3(-1.1f, 0.3f, 0), new Vector3(0.12f, 0.6f, 0.7f), Color.FromHex(0x3a3a44));
                Prims.Box(rt, "AyakSag", t, new Vector3(1.1f, 0.3f, 0), new Vector3(0.12f, 0.6f, 0.7f), Color.FromHex(0x3a3a44));
                JumpMark(rt, t, 0.84f, -0.11f, 2.6f);
                break;
            case Kind.Banner:
                box.Size = new Vector3(2.6f, 1.6f, 0.8f); box.Center = new Vector3(0, 2.1f, 0);
                Prims.Box(rt, "Pankart", t, new Vector3(0, 2.15f, 0), new Vector3(2.7f, 1.1f, 0.1f), accent);
                Prims.Box(rt, "Yazi", t, new Vector3(0, 2.15f, -0.06f), new Vector3(2.1f, 0.35f, 0.02f), Color.White);
                Prims.Box(rt, "DirekSol", t, new Vector3(-1.45f, 1.4f, 0), new Vector3(0.1f, 2.8f, 0.1f), Color.FromHex(0xdddddd));
                Prims.Box(rt, "DirekSag", t, new Vector3(1.45f, 1.4f, 0), new Vector3(0.1f, 2.8f, 0.1f), Color.FromHex(0xdddddd));
                // A fringe hanging to the banner's lower edge: what to duck under, whatever its colours.
                for (int i = 0; i < 7; i++)
                    Prims.Shape(rt, Mark, t, MeshShape.Cone, new Vector3(-1.2f + i * 0.4f, 1.45f, -0.02f), new Vector3(0.3f, -0.3f, 0.06f), i % 2 == 0 ? MarkDark : MarkLight);
                break;
            case Kind.Tree:
                box.Size = new Vector3(1.6f, 4f, 1.6f); box.Center = new Vector3(0, 2f, 0);
                Prims.Shape(rt, "Govde", t, MeshShape.Cylinder, new Vector3(0, 1.2f, 0), new Vector3(0.6f, 2.4f, 0.6f), Color.FromHex(0x7a5230));
                Prims.Shape(rt, "Yaprak", t, MeshShape.Sphere, new Vector3(0, 3.2f, 0), new Vector3(2.6f, 2.4f, 2.6f), accent);
                Prims.Shape(rt, "Yaprak2", t, MeshShape.Sphere, new Vector3(0.4f, 4.1f, 0.2f), new Vector3(1.6f), accent);
                break;
            case Kind.Hedge:
                box.Size = new Vector3(2.6f, 0.9f, 1.2f); box.Center = new Vector3(0, 0.45f, 0);
                Prims.Box(rt, "Cit", t, new Vector3(0, 0.42f, 0), new Vector3(2.6f, 0.84f, 1f), Color.FromHex(0x2f8a36));
                for (int i = 0; i < 3; i++)
                    Prims.Shape(rt, "Cicek", t, MeshShape.Sphere, new Vector3(-0.8f + i * 0.8f, 0.88f, 0), new Vector3(0.25f), accent);
                JumpMark(rt, t, 0.8f, -0.51f, 2.6f);
                break;
            default: // Cart: an ice-cream cart under a sunshade
                box.Size = new Vector3(2.2f, 2.8f, 1.6f); box.Center = new Vector3(0, 1.4f, 0);
                Prims.Box(rt, "Araba", t, new Vector3(0, 0.75f, 0), new Vector3(2.1f, 1.1f, 1.4f), Color.White);
                Prims.Box(rt, "Serit", t, new Vector3(0, 0.9f, -0.71f), new Vector3(2.1f, 0.25f, 0.02f), accent);
                Prims.Shape(rt, "Teker", t, MeshShape.Cylinder, new Vector3(-0.7f, 0.2f, -0.7f), new Vector3(0.4f, 0.1f, 0.4f), Color.FromHex(0x222228))
                    .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                Prims.Shape(rt, "Teker", t, MeshShape.Cylinder, new Vector3(0.7f, 0.2f, -0.7f), new Vector3(0.4f, 0.1f, 0.4f), Color.FromHex(0x222228))
                    .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                Prims.Shape(rt, "SemsiyeSapi", t, MeshShape.Cylinder, new Vector3(0, 2f, 0), new Vector3(0.08f, 1.6f, 0.08f), Color.FromHex(0xdddddd));
                Prims.Shape(rt, "Semsiye", t, MeshShape.Cone, new Vector3(0, 2.9f, 0), new Vector3(2.6f, 0.7f, 2.6f), accent);
                break;
        }
        go.AddComponent<ObstacleKind>().Kind = kind == Kind.Bus ? Kind.Cart : kind;
        return go.AddComponent<EnemyTrigger>();
    }

    /// <summary>Name of the pattern parts that tell an obstacle's kind by shape and brightness, not by colour.</summary>
    public const string Mark = "Desen";
    public static readonly Color MarkDark = Color.FromHex(0x1f2340);
    public static readonly Color MarkLight = Color.FromHex(0xfafafa);

    /// <summary>A dark-and-light checker along a low obstacle's top edge: the sign of something to jump.</summary>
    private static void JumpMark(GameRuntime rt, Transform t, float y, float z, float width)
    {
        const int n = 10;
        float w = width / n;
        for (int i = 0; i < n; i++)
            Prims.Box(rt, Mark, t, new Vector3(-width / 2f + (i + 0.5f) * w, y, z), new Vector3(w, 0.09f, 0.03f), i % 2 == 0 ? MarkDark : MarkLight);
    }

    /// <summary>The festival bus in its own group with the zone that sends it off and the point it drives to.</summary>
    public static BusTrigger Bus(GameRuntime rt, Transform? parent, Vector3 at, Quaternion rot, Vector3 zoneAt, Vector3 target, Color accent)
    {
        var group = new GameObject(rt, "OtobusGrubu", parent);
        var bus = new GameObject(rt, "Otobus", group.Transform);
        bus.Transform.LocalPosition = at;
        bus.Transform.LocalRotation = rot;
        var box = bus.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.5f, 3.2f, 8f); box.Center = new Vector3(0, 1.6f, 0);
        var t = bus.Transform;
        Prims.Box(rt, "Govde", t, new Vector3(0, 1.7f, 0), new Vector3(2.5f, 2.6f, 8f), Color.FromHex(0xffd23a));
        Prims.Box(rt, "Serit", t, new Vector3(0, 1.2f, 0), new Vector3(2.55f, 0.35f, 8.05f), accent);
        Prims.Box(rt, "Camlar", t, new Vector3(0, 2.35f, 0), new Vector3(2.56f, 0.8f, 7f), Color.FromHex(0x9fd3f0));
        Prims.Box(rt, "OnCam", t, new Vector3(0, 2.2f, -4.01f), new Vector3(2.2f, 1.1f, 0.04f), Color.FromHex(0x9fd3f0));
        Prims.Box(rt, "Tabela", t, new Vector3(0, 3.2f, -3.8f), new Vector3(1.8f, 0.35f, 0.1f), Color.FromHex(0x1f2a55));
        Prims.Box(rt, "Cati", t, new Vector3(0, 3.05f, 0), new Vector3(2.3f, 0.12f, 7.8f), Color.White);
        for (int i = 0; i < 4; i++)
            Prims.Shape(rt, "Teker", t, MeshShape.Cylinder, new Vector3(i % 2 == 0 ? -1.2f : 1.2f, 0.45f, i < 2 ? 2.6f : -2.6f), new Vector3(0.9f, 0.3f, 0.9f), Color.FromHex(0x222228))
                .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        bus.AddComponent<ObstacleKind>().Kind = Kind.Bus;
        var enemy = bus.AddComponent<EnemyTrigger>();
        enemy.isBus = true;

        var zone = new GameObject(rt, "OtobusBolgesi", group.Transform);
        zone.Transform.LocalPosition = zoneAt;
        zone.Transform.LocalRotation = rot;
        var z = zone.AddComponent<BoxCollider>();
        z.Size = new Vector3(CityDesign.RoadWidth + 4f, 6f, 1.5f); z.Center = new Vector3(0, 2f, 0);
        var goal = new GameObject(rt, "OtobusHedefi", group.Transform);
        goal.Transform.LocalPosition = target;
        var trigger = zone.AddComponent<BusTrigger>();
        trigger.bus = bus;
        trigger.goTarget = goal;
        return trigger;
    }
}
