/*
 * Renders one small scene in a real window and compares two pixels of the captured picture with a
 * colour worked out by hand. The scene holds a static and a moving wall with the same colour,
 * distance and light, so both must come out alike whichever way the renderer draws them. A
 * translucent full-screen image lies over them as the dimmer. The window must be open before the
 * renderer is made and must outlive it.
 */
using System.Numerics;
using Raylib_cs;
using Vedozurod.Engine;
using EngineColor = Vedozurod.Engine.Color;

namespace Vedozurod.Desktop.Tests;

/// <summary>
/// The scene's light, fog and the dimmer folded into it reach the picture as the formula says, for
/// merged scenery and for moving things alike, drawn by the real renderer in a real window.
/// </summary>
public class LitSceneTests
{
    [SkippableFact]
    public void FacesShowLightFogAndTheFoldedDimmer()
    {
        ProgramRun.RequireDisplay();

        var face = new EngineColor(200, 100, 50);
        var dimmer = new EngineColor(10, 0, 40, 128);
        var runtime = new GameRuntime(new RuntimeOptions { Log = new DevLog() });
        runtime.Scenes.Define(new SceneDefinition(0, "ışık", rt =>
        {
            var env = rt.Scenes.Current.Environment;
            env.Background = new EngineColor(0, 0, 0);
            env.Ambient = new EngineColor(51, 51, 51);
            env.LightColor = new EngineColor(128, 128, 128);
            env.LightDirection = new Vector3(0, 0, 1); // straight onto the faces turned to the camera
            env.FogColor = new EngineColor(20, 200, 120);
            env.FogStart = 0f;
            env.FogEnd = 40f;

            new GameObject(rt, "Kamera").AddComponent<Camera>();
            // Two walls 20 m ahead, half the way into the fog: one merged, one moving.
            foreach (var (name, x, still) in new[] { ("Sabit", -4f, true), ("Hareketli", 4f, false) })
            {
                var wall = new GameObject(rt, name);
                // With a depth of 1 the near face lies at 20.5 - 0.5 = 20, and 20 of 40 is the 0.5
                // used for the fog below. Moving the wall or FogEnd changes that factor.
                wall.Transform.LocalPosition = new Vector3(x, 0, 20.5f);
                wall.Transform.LocalScale = new Vector3(8f, 30f, 1f);
                var r = wall.AddComponent<MeshRenderer>();
                r.Color = face;
                r.IsStatic = still;
            }

            var canvas = new GameObject(rt, "Tuval");
            canvas.AddComponent<Canvas>();
            var dim = new GameObject(rt, "Karartma", canvas.Transform);
            dim.AddComponent<RectTransform>().StretchToParent = true;
            dim.AddComponent<UIImage>().Color = dimmer;
        }));

        var work = Directory.CreateTempSubdirectory("vedozurod-lit-");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(90, 160, "lit");
        try
        {
            Assert.True(Raylib.IsWindowReady());
            runtime.Input.ScreenSize = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            runtime.Scenes.LoadImmediately(0);
            // Disposed on leaving the try block, so before the finally block closes the window and
            // takes the graphics context away.
            using var renderer = new SceneRenderer(new DevLog());
            runtime.Renderer = renderer;
            runtime.Frame(1f / 60f);
            var shot = Path.Combine(work.FullName, "lit.png");
            // Must be set before the frame it is to catch: the second Frame call writes the file
            // that is read right after it.
            renderer.CaptureTo = shot;
            runtime.Frame(1f / 60f);
            var image = PngImage.Read(shot);

            // light = colour × (ambient + light × 1), then halfway into the fog, then the dimmer over it
            static float C(byte b) => b / 255f;
            // In numbers: 0.2 + 0.502 = 0.702 turns (200, 100, 50) into about (140, 70, 35);
            // halfway to the fog colour gives (80, 135, 78), and the dimmer at 128 / 255 leaves
            // about (45, 67, 59).
            var lit = new Vector3(C(face.R), C(face.G), C(face.B)) * (C(51) + C(128));
            var fogged = Vector3.Clamp(Vector3.Lerp(lit, new Vector3(C(20), C(200), C(120)), 0.5f), Vector3.Zero, Vector3.One);
            var seen = new EngineColor((byte)MathF.Round(fogged.X * 255), (byte)MathF.Round(fogged.Y * 255), (byte)MathF.Round(fogged.Z * 255));
            var expected = Tint.Of(dimmer).Over(seen);

            // The walls meet at x = 0, the middle of the picture, so a quarter and three quarters
            // of the width fall on one wall each. Three levels per channel are allowed for
            // rounding.
            foreach (int x in new[] { image.Width / 4, image.Width * 3 / 4 })
            {
                int p = image.Pixels[image.Height / 2 * image.Width + x];
                var got = new EngineColor((byte)(p >> 16), (byte)(p >> 8), (byte)p);
                Assert.True(Math.Abs(got.R - expected.R) <= 3 && Math.Abs(got.G - expected.G) <= 3 && Math.Abs(got.B - expected.B) <= 3,
                    $"at x {x}: {got} where {expected} was expected");
            }
        }
        finally
        {
            Raylib.CloseWindow();
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
