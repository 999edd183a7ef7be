/*
 * Builds each square from its particle's centre and the camera's axes, queues it in the renderer's
 * batch and sends that batch before restoring state; the caller must already be in 3D mode with
 * blending on.
 */
using System.Numerics;
using Raylib_cs;
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>Particles as unlit squares that face the camera, blended over the lit scene.</summary>
internal static class ParticlePainter
{
    /// <summary>Every <paramref name="stride"/>-th particle of each effect (1: all of them).</summary>
    public static void Draw(RenderWorld world, Vector3 cameraRight, Vector3 cameraUp, int stride, Tint tint)
    {
        var right = Space.ToRenderer(cameraRight);
        var up = Space.ToRenderer(cameraUp);
        Rlgl.DisableBackfaceCulling();
        // Squares are still tested against the scene's depth but write none, so overlapping ones
        // blend instead of hiding each other.
        Rlgl.DisableDepthMask();
        foreach (var fx in world.Effects)
        {
            var particles = fx.Particles;
            if (particles.Length == 0) continue;
            Rlgl.CheckRenderBatchLimit(particles.Length * 4);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < particles.Length; i += stride)
            {
                ref readonly var p = ref particles[i];
                var c = tint.Over(fx.ColorAt(p.Progress));
                // Half the edge, since corners lie either side of the centre: size 2 reaches 1
                // each way.
                float h = fx.SizeAt(p) * 0.5f;
                var centre = Space.ToRenderer(p.Position);
                var r = right * h;
                var u = up * h;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex(centre - r - u);
                Vertex(centre + r - u);
                Vertex(centre + r + u);
                Vertex(centre - r + u);
            }
            Rlgl.End();
        }
        // Queued quads are drawn with the state current at sending, so this must precede both
        // resets.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
