using System.Numerics;
using Raylib_cs;
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>
/// Draws a frame, top to bottom: clear to the sky, the 3D scene from the active camera (static
/// scenery in merged cells, moving renderers merged afresh each frame), particles, then every canvas.
/// </summary>
internal sealed class SceneRenderer : IFrameRenderer, IDisposable
{
    private readonly DevLog _log;
    private readonly LitShader? _lit;
    private readonly Material _material;
    private readonly FontSet _fonts;
    private readonly UiPainter _ui;
    private readonly StaticScenery _static = new();
    private readonly List<MeshBatch> _dynamic = new();
    private ViewVolume _view;

    public SceneRenderer(DevLog log)
    {
        _log = log;
        _lit = LitShader.TryLoad(log);
        _material = Raylib.LoadMaterialDefault();
        if (_lit != null) _material.Shader = _lit.Shader;
        _fonts = FontSet.Load(log);
        _ui = new UiPainter(new TextPainter(_fonts.Font));
    }

    /// <summary>When set, the next frame is also written to this image file.</summary>
    public string? CaptureTo { get; set; }
    public int DrawnRenderers { get; private set; }

    public void Draw(GameRuntime runtime)
    {
        var env = runtime.Scenes.Current.Environment;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(env.Background));

        var camera = runtime.Render.ActiveCamera;
        if (camera != null) DrawScene(runtime, camera, env);

        _ui.Draw(runtime);

        if (CaptureTo != null)
        {
            Capture(CaptureTo);
            CaptureTo = null;
        }
        Raylib.EndDrawing();
    }

    private void DrawScene(GameRuntime runtime, Camera camera, SceneEnvironment env)
    {
        var t = camera.Transform;
        var eye = t.Position;
        var forward = t.Forward;
        var up = t.Up;
        var right = t.Right;
        float aspect = runtime.Input.ScreenSize.X / MathF.Max(1f, runtime.Input.ScreenSize.Y);
        float far = camera.Far;
        // Past the end of fog that matches the sky, nothing can be told apart from the sky.
        if (env.FogColor == env.Background && env.FogEnd > env.FogStart) far = MathF.Min(far, env.FogEnd);
        _view.Set(eye, forward, right, up, camera.FieldOfView, aspect, camera.Near, far);

        var cam3 = new Camera3D
        {
            Position = Space.ToRenderer(eye),
            Target = Space.ToRenderer(eye + forward),
            Up = Space.ToRenderer(up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(MathF.Max(0.01f, camera.Near), MathF.Max(camera.Near + 0.1f, far));
        _lit?.Apply(env, cam3.Position, env.FogStart, env.FogEnd);

        Raylib.BeginMode3D(cam3);
        var world = runtime.Render;
        _static.Refresh(world);
        _static.Draw(_view, _material);
        DrawMoving(world);
        ParticlePainter.Draw(world, right, up);
        Raylib.EndMode3D();
    }

    private void DrawMoving(RenderWorld world)
    {
        int used = 0;
        MeshBatch? batch = null;
        int drawn = 0;
        foreach (var r in world.Renderers)
        {
            if (r.IsStatic) continue;
            var shape = ShapeMesh.Of(r.Shape);
            var m = r.Transform.LocalToWorldMatrix;
            if (!_view.SeesSphere(m.Translation, shape.Radius * StaticScenery.MaxScale(m))) continue;
            if (batch == null || !batch.Fits(shape))
            {
                if (batch != null) { batch.Upload(); batch.Draw(_material); }
                if (used == _dynamic.Count) _dynamic.Add(new MeshBatch(MeshBatch.MaxVertices, MeshBatch.MaxVertices * 2, dynamic: true));
                batch = _dynamic[used++];
                batch.Clear();
            }
            batch.Add(shape, m, r.Color);
            drawn++;
        }
        if (batch != null) { batch.Upload(); batch.Draw(_material); }
        DrawnRenderers = drawn;
    }

    private void Capture(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive(); // shapes and text still queued would be missing from the picture
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) _log.Info($"Ekran görüntüsü kaydedildi: {full}");
            else _log.Error($"Ekran görüntüsü yazılamadı: {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Error($"Ekran görüntüsü yazılamadı: {path}: {e.GetType().Name}");
        }
    }

    private static Raylib_cs.Color ToRaylib(Engine.Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Unloads in the reverse order of loading, before the window closes.</summary>
    public void Dispose()
    {
        foreach (var b in _dynamic) b.Dispose();
        _dynamic.Clear();
        _static.Dispose();
        _fonts.Dispose();
        _lit?.Dispose();
        unsafe { Raylib.MemFree(_material.Maps); }
    }
}
