/*
 * Registers scene 9 with the runtime and builds its content in code. Registration only hands over
 * `DemoScene.Build` as a delegate; the objects appear when that delegate is invoked. `Build` lays
 * out a fixed street, then a runner rig, a coin trail and a canvas, using `Shape` for meshes and
 * `Rect` for UI nodes. `Mover` pushes the rig forward each frame, and the body, particles and
 * camera follow because they are its children, while each coin turns itself through `Spinner`.
 */
using System.Numerics;
using Vedozurod.Engine;
using Color = Vedozurod.Engine.Color;

namespace Vedozurod.Desktop;

internal static partial class Program
{
    /// <summary>Scene 9: a stand-in street of a few thousand primitives, effects and a Turkish UI, to try the host with.</summary>
    static partial void DefineExtraScenes(GameRuntime runtime)
        => runtime.Scenes.Define(new SceneDefinition(9, "Deneme", DemoScene.Build));
}

internal static class DemoScene
{
    /// <summary>
    /// Fog is written to the environment of `Scenes.Current`, so this scene must already be the
    /// current one when the method runs.
    /// </summary>
    public static void Build(GameRuntime rt)
    {
        rt.Log.Info("Deneme sahnesi kuruluyor");
        var env = rt.Scenes.Current.Environment;
        env.FogStart = 40; env.FogEnd = 140;

        Shape(rt, null, MeshShape.Plane, new(0, 0, 200), new(400, 1, 600), Color.FromHex(0x6fb34a), true);
        // The road's top is at y 0.1 (0.05 plus half of 0.1). The dashes below are centred at 0.11
        // and 0.02 thick, so they rest on it instead of sharing its surface, which would flicker.
        Shape(rt, null, MeshShape.Cube, new(0, 0.05f, 200), new(9, 0.1f, 600), Color.FromHex(0x55575e), true);
        for (int z = -100; z < 500; z += 6)
            for (int lane = -1; lane <= 1; lane += 2)
                Shape(rt, null, MeshShape.Cube, new(lane * 1.5f, 0.11f, z), new(0.15f, 0.02f, 2.5f), Color.White, true);
        // The fixed seed repeats the same street on each run. Draws are taken in the order x,
        // height, colour, so adding or reordering one changes every building after it.
        var random = new Random(4);
        for (int z = -100; z < 500; z += 5)
            for (int side = -1; side <= 1; side += 2)
            {
                // Centres lie 9 to 13 from the middle and buildings are 6 wide, so the nearest
                // wall stands at 6, clear of the trees at 5.5 and the road edge at 4.5.
                float x = side * (9 + random.NextSingle() * 4);
                float h = 4 + random.NextSingle() * 10;
                // The range bounds the whole number, not each channel: red is at least 0x40, but
                // green and blue can be anything, as in 0x500010.
                var c = Color.FromHex((uint)random.Next(0x404040, 0xffffff));
                Shape(rt, null, MeshShape.Cube, new(x, h / 2, z), new(6, h, 7), c, true);
                Shape(rt, null, MeshShape.Wedge, new(x, h + 1, z), new(6, 2, 7), Color.FromHex(0xb5523b), true);
                // One window band every 3 units while it stays below the roof: height 10 gives
                // bands at 3, 6 and 9. Subtracting `side * 3` puts them on the wall facing the
                // road.
                for (int floor = 1; floor * 3 < h; floor++)
                    Shape(rt, null, MeshShape.Cube, new(x - side * 3f, floor * 3f, z), new(0.1f, 1.2f, 3f), Color.FromHex(0xcfe8ff), true);
                float tx = side * 5.5f;
                Shape(rt, null, MeshShape.Cylinder, new(tx, 0.8f, z + 4), new(0.3f, 1.6f, 0.3f), Color.FromHex(0x7a4b2a), true);
                Shape(rt, null, MeshShape.Cone, new(tx, 2.4f, z + 4), new(1.6f, 2.2f, 1.6f), Color.FromHex(0x2f8f3a), true);
                Shape(rt, null, MeshShape.Sphere, new(tx, 3.4f, z + 4), new(1.1f), Color.FromHex(0x3da34b), true);
                Shape(rt, null, MeshShape.Capsule, new(side * 4.6f, 0.6f, z), new(0.4f, 1.2f, 0.4f), Color.FromHex(0xd8c24a), true);
            }

        // Which way is right: orange on the runner's right, blue on its left.
        Shape(rt, null, MeshShape.Cube, new(3f, 0.5f, 4f), new(1f), Color.FromHex(0xff7a00), false);
        Shape(rt, null, MeshShape.Cube, new(-3f, 0.5f, 4f), new(1f), Color.FromHex(0x2060ff), false);
        var rig = new GameObject(rt, "Kosucu");
        rig.AddComponent<Mover>().Speed = 8f;
        Shape(rt, rig.Transform, MeshShape.Capsule, new(0, 0.9f, 0), new(0.55f, 1.1f, 0.4f), Color.FromHex(0xe8445a), false);
        Shape(rt, rig.Transform, MeshShape.Sphere, new(0, 1.7f, 0), new(0.4f), Color.FromHex(0xf1c27d), false);
        for (int i = 0; i < 120; i++)
        {
            // `i % 3 - 1` cycles through -1, 0 and 1, so coins step across x -1.5, 0 and 1.5. Coin
            // 4 lands at x 0, z 20; the last, 119, at x 1.5, z 422.5.
            var coin = Shape(rt, null, MeshShape.Cylinder, new((i % 3 - 1) * 1.5f, 1f, 6 + i * 3.5f), new(0.7f, 0.12f, 0.7f), Color.FromHex(0xffc83d), false);
            // Tips the flat cylinder onto its edge so its round face looks along the street.
            coin.Transform.LocalRotation = MathUtil.FromEulerDegrees(new(90, 0, 0));
            coin.AddComponent<Spinner>();
        }
        var fx = new GameObject(rt, "Parilti", rig.Transform);
        fx.Transform.LocalPosition = new(0, 1.2f, 0);
        var effect = fx.AddComponent<ParticleEffect>();
        effect.Loop = true; effect.EmissionRate = 60; effect.Color = Color.FromHex(0xffd23a); effect.PlayOnEnable = true;
        effect.DeactivateWhenDone = false;

        var cam = new GameObject(rt, "Kamera", rig.Transform);
        cam.AddComponent<Camera>().FieldOfView = 60;
        cam.Transform.LocalPosition = new(0, 5.2f, -8.5f);
        // The direction is the camera's offset reversed, aimed at height 1.2 on the rig: 5.2 - 4 =
        // 1.2 and -8.5 + 8.5 = 0. Change it together with the position above.
        cam.Transform.LocalRotation = MathUtil.LookRotation(new Vector3(0, -4f, 8.5f), Vector3.UnitY);

        var canvas = new GameObject(rt, "Tuval");
        canvas.AddComponent<Canvas>();
        var top = Rect(rt, canvas.Transform, new(0.5f, 1f), new(0, -80), new(500, 110));
        top.AddComponent<UIImage>().Color = Color.FromHex(0x1f2340, 200);
        top.GetComponent<UIImage>()!.CornerRadius = 24;
        var title = Rect(rt, top.Transform, new(0.5f, 0.5f), Vector2.Zero, new(480, 100)).AddComponent<UIText>();
        // The second line pairs lower and upper case Turkish letters, including dotless ı and
        // dotted İ, so a missing glyph shows at once.
        title.Text = "Ağaçlı şehir yolu — İyi koşular!\nğĞ ıİ şŞ çÇ öÖ üÜ";
        title.FontSize = 30;
        title.Color = Color.FromHex(0xfff7e6);
        var field = Rect(rt, canvas.Transform, new(0.5f, 0f), new(0, 230), new(420, 64));
        field.AddComponent<UIImage>().CornerRadius = 12;
        var input = field.AddComponent<UIInputField>();
        input.Placeholder = "Kullanıcı adı (ör. Çağrı Işık)";
        var button = Rect(rt, canvas.Transform, new(0.5f, 0f), new(0, 120), new(300, 90));
        var img = button.AddComponent<UIImage>();
        img.Color = Color.FromHex(0xe8445a); img.CornerRadius = 24;
        var b = button.AddComponent<UIButton>();
        var label = Rect(rt, button.Transform, new(0.5f, 0.5f), Vector2.Zero, new(300, 90)).AddComponent<UIText>();
        label.Text = "BAŞLA"; label.FontSize = 40;
        // The label's own text is the toggle state, so both literals must match the starting text.
        // Clicking changes only the caption; the runner keeps moving.
        b.OnClick.AddListener(() => label.Text = label.Text == "BAŞLA" ? "DURAKLAT" : "BAŞLA");
    }

    /// <summary>
    /// With a null `parent` the position is in world space; otherwise it is relative to the parent,
    /// as for the runner's body and head.
    /// </summary>
    private static GameObject Shape(GameRuntime rt, Transform? parent, MeshShape shape, Vector3 pos, Vector3 scale, Color c, bool isStatic)
    {
        var go = new GameObject(rt, shape.ToString(), parent);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape; r.Color = c; r.IsStatic = isStatic;
        return go;
    }

    private static GameObject Rect(GameRuntime rt, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(rt, "ui", parent);
        var r = go.AddComponent<RectTransform>();
        r.Anchor = anchor; r.Size = size; r.AnchoredPosition = pos;
        return go;
    }

    private sealed class Mover : Component
    {
        public float Speed;
        /// <summary>
        /// Scaling by frame time keeps the speed at `Speed` units per second at any frame rate. At
        /// 8, the rig reaches the last buildings, at z 495, after about 62 seconds.
        /// </summary>
        protected override void Update() => Transform.LocalPosition += new Vector3(0, 0, Speed * Time.DeltaTime);
    }

    private sealed class Spinner : Component
    {
        /// <summary>
        /// Turns about the world's vertical axis because the coin's own Y axis lies flat after the
        /// tipping in `Build`; a local Y turn would roll it like a wheel.
        /// </summary>
        protected override void Update() => Transform.RotateWorld(Vector3.UnitY, 180f * Time.DeltaTime);
    }
}
