using System.Numerics;
using Raylib_cs;
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>
/// Draws a frame, top to bottom: clear, the 3D scene from the active camera in the run's frame
/// (static scenery in merged cells, moving renderers as instances of their shape), particles, then
/// every canvas over the whole window.
/// </summary>
internal sealed class SceneRenderer : IFrameRenderer, IDisposable
{
    private readonly DevLog _log;
    private readonly LitShader? _lit;
    private readonly Material _material;
    private readonly FontSet _fonts;
    private readonly UiPainter _ui;
    private readonly StaticScenery _static = new();
    private readonly ShapeInstances? _instances;
    private readonly List<MeshBatch> _dynamic = new();
    private ViewVolume _view;

    public SceneRenderer(DevLog log, Task<FontAtlas?>? font = null)
    {
        _log = log;
        _lit = LitShader.TryLoad(log);
        _material = Raylib.LoadMaterialDefault();
        if (_lit != null) _material.Shader = _lit.Shader;
        if (_lit?.InstancedShader is { } instanced) _instances = new ShapeInstances(instanced, _lit.InstancedMvpLocation);
        _fonts = FontSet.Load(log, Prepared(font));
        _ui = new UiPainter(new TextPainter(_fonts.Font));
    }

    private static FontAtlas? Prepared(Task<FontAtlas?>? font)
    {
        try { return font?.GetAwaiter().GetResult(); }
        catch (Exception) { return null; } // loaded here instead, with its own log line if that fails too
    }

    /// <summary>When set, the next frame is also written to this image file.</summary>
    public string? CaptureTo { get; set; }
    public int DrawnRenderers { get; private set; }
    /// <summary>Mesh draw calls and vertices of the last frame's 3D scene.</summary>
    public int DrawCalls { get; private set; }
    public int Vertices { get; private set; }
    /// <summary>When the last frame's drawing was handed over for presenting (a stopwatch timestamp).</summary>
    public long PresentStartedAt { get; private set; }
    public int StaticCellsMerged => _static.CellsMerged;
    public int StaticCellsReused => _static.CellsReused;
    /// <summary>Fog distance, props and particles; lowered by the host when frames are slow.</summary>
    public DetailLevel Detail { get; } = new();

    public void Draw(GameRuntime runtime)
    {
        var env = runtime.Scenes.Current.Environment;
        Raylib.BeginDrawing();
        var camera = runtime.Render.ActiveCamera;
        DrawCalls = 0;
        Vertices = 0;
        var items = runtime.Ui.BuildDrawList();
        // A run that is watched, not played: its pause screen (and for an audience the hints) stays off screen.
        if (Vedozurod.Game.WatchedRun.Of(runtime) is { } watched) items = watched.Shown(runtime, items);
        var tint = _ui.FoldDimmers(items, runtime.Input.ScreenSize, fold: _lit != null);
        Raylib.ClearBackground(ToRaylib(tint.Over(env.Background)));
        if (camera != null) DrawScene(runtime, camera, env, tint);

        _ui.Draw(runtime, items);

        if (CaptureTo != null)
        {
            Capture(CaptureTo);
            CaptureTo = null;
        }
        PresentStartedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The part of a window of this size the scene is drawn in (origin top-left): the portrait frame,
    /// which the UI that hangs from it shares.
    /// </summary>
    public static (int X, int Y, int Width, int Height) RunFrame(int width, int height)
    {
        float aspect = width / (float)Math.Max(1, height);
        if (aspect > PortraitFrame.MaxAspect)
        {
            int w = (int)MathF.Round(height * PortraitFrame.MaxAspect);
            return ((width - w) / 2, 0, w, height);
        }
        if (aspect < PortraitFrame.MinAspect)
        {
            int h = (int)MathF.Round(width / PortraitFrame.MinAspect);
            return (0, (height - h) / 2, width, h);
        }
        return (0, 0, width, height);
    }

    private void DrawScene(GameRuntime runtime, Camera camera, SceneEnvironment env, Tint tint)
    {
        int renderW = Raylib.GetRenderWidth(), renderH = Raylib.GetRenderHeight();
        var box = RunFrame(renderW, renderH);
        // Bars only where the run does not reach (a software renderer pays for every pixel filled twice),
        // in a dark shade of the scene's sky so a menu over them still looks like one screen.
        var bg = tint.Over(env.Background);
        var bars = new Raylib_cs.Color((byte)(bg.R * 0.3f), (byte)(bg.G * 0.3f), (byte)(bg.B * 0.3f), (byte)255);
        if (box.Width < renderW)
        {
            Raylib.DrawRectangle(0, 0, box.X, renderH, bars);
            Raylib.DrawRectangle(box.X + box.Width, 0, renderW - box.X - box.Width, renderH, bars);
        }
        if (box.Height < renderH)
        {
            Raylib.DrawRectangle(0, 0, renderW, box.Y, bars);
            Raylib.DrawRectangle(0, box.Y + box.Height, renderW, renderH - box.Y - box.Height, bars);
        }
        // The clear fills every pixel twice (colour and depth): let that run while the scenery is sent.
        RasterFlush.Now();

        var t = camera.Transform;
        var eye = t.Position;
        var forward = t.Forward;
        var up = t.Up;
        var right = t.Right;
        float aspect = box.Width / (float)Math.Max(1, box.Height);
        float far = camera.Far;
        float fogStart = env.FogStart, fogEnd = env.FogEnd;
        if (fogEnd > fogStart)
        {
            fogStart *= Detail.FogScale;
            fogEnd *= Detail.FogScale;
        }
        // Past the end of fog that matches the sky, nothing can be told apart from the sky.
        if (env.FogColor == env.Background && fogEnd > fogStart) far = MathF.Min(far, fogEnd);
        float near = MathF.Max(0.01f, camera.Near);
        far = MathF.Max(near + 0.1f, far);
        _view.Set(eye, forward, right, up, camera.FieldOfView, aspect, camera.Near, far);

        var cam3 = new Camera3D
        {
            Position = Space.ToRenderer(eye),
            Target = Space.ToRenderer(eye + forward),
            Up = Space.ToRenderer(up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        _lit?.Apply(env, cam3.Position, Space.ToRenderer(forward), fogStart, fogEnd, tint);

        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(cam3);
        // The frame's own shape, not the window's: the run is drawn in its box only.
        Rlgl.Viewport(box.X, renderH - box.Y - box.Height, box.Width, box.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixPerspective(camera.FieldOfView * MathF.PI / 180f, aspect, near, far));
        Rlgl.MatrixMode(MatrixMode.ModelView);

        // Scenery and moving things are opaque: without blending the rasterizer writes their pixels
        // without reading what lies under them first, for the same picture.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var world = runtime.Render;
        _static.PropShare = Detail.PropShare;
        _static.Refresh(world);
        _static.Draw(_view, _material, eye);
        DrawCalls += _static.DrawnBatches;
        Vertices += _static.DrawnVertices;
        RasterFlush.Now();
        DrawMoving(world, eye);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        ParticlePainter.Draw(world, right, up, Detail.ParticleStride, tint);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, renderW, renderH);
    }

    private void DrawMoving(RenderWorld world, Vector3 eye)
    {
        int used = 0;
        MeshBatch? batch = null;
        int drawn = 0;
        _instances?.Clear();
        foreach (var r in world.MovingRenderers)
        {
            var m = r.Transform.LocalToWorldMatrix;
            float radius = ShapeMesh.Of(r.Shape).Radius * StaticScenery.MaxScale(m);
            if (!_view.SeesSphere(m.Translation, radius)) continue;
            var grade = ShapeMesh.GradeAt(radius, Vector3.DistanceSquared(m.Translation, eye));
            var shape = ShapeMesh.Of(r.Shape, grade);
            drawn++;
            // A mirrored placement would turn its triangles inside out in the shared geometry.
            if (_instances != null && m.GetDeterminant() > 0f)
            {
                _instances.Add(r.Shape, grade, m, r.Color);
                continue;
            }
            if (batch == null || !batch.Fits(shape))
            {
                if (batch != null) Flush(batch);
                if (used == _dynamic.Count) _dynamic.Add(new MeshBatch(MeshBatch.MaxVertices, MeshBatch.MaxVertices * 2, dynamic: true));
                batch = _dynamic[used++];
                batch.Clear();
            }
            batch.Add(shape, m, r.Color);
        }
        if (batch != null) Flush(batch);
        if (_instances != null)
        {
            _instances.Draw();
            DrawCalls += _instances.DrawCalls;
            Vertices += _instances.Vertices;
        }
        DrawnRenderers = drawn;
    }

    private void Flush(MeshBatch batch)
    {
        batch.Upload();
        batch.Draw(_material);
        DrawCalls++;
        Vertices += batch.VertexCount;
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
            if (ok) _log.Info($"Screenshot saved: {full}");
            else _log.Error($"Screenshot could not be written: {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Error($"Screenshot could not be written: {path}: {e.GetType().Name}");
        }
    }

    private static Raylib_cs.Color ToRaylib(Engine.Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Unloads in the reverse order of loading, before the window closes.</summary>
    public void Dispose()
    {
        foreach (var b in _dynamic) b.Dispose();
        _dynamic.Clear();
        _static.Dispose();
        _instances?.Dispose();
        _fonts.Dispose();
        _lit?.Dispose();
        unsafe { Raylib.MemFree(_material.Maps); }
    }
}
