using System.Numerics;
using Raylib_cs;
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>
/// Directional and ambient light, linear fog by depth along the view and the tint of the dimmers
/// over the scene, all worked out per vertex: the models are low-poly and flat-coloured, and a
/// software renderer pays for every operation per pixel, so a pixel only takes its colour.
/// Light and tint are exact per vertex on flat faces; fog is exact on every triangle that lies on one
/// side of where fog starts (most of them; depth is linear across a triangle), and on a long one that
/// crosses it the haze begins a little nearer.
/// Two programs share it: one for merged scenery, one that places instances of a shape itself.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string Lighting = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 viewDir;
        uniform float fogStart;
        uniform float fogEnd;
        uniform vec3 fogColor;
        uniform vec4 tint;
        out vec3 shade;
        void light(vec3 position, vec3 normal, vec3 color)
        {
            float diffuse = max(dot(normalize(normal), -lightDir), 0.0);
            vec3 lit = color * (ambient + lightColor * diffuse);
            float fog = clamp((dot(position - viewPos, viewDir) - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
            // Clamped as the framebuffer would before a dimmer was blended over it.
            vec3 seen = clamp(mix(lit, fogColor, fog), 0.0, 1.0);
            shade = mix(seen, tint.rgb, tint.a);
        }
        """;

    private const string MergedVertex = "#version 330\n" + Lighting + """

        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        void main()
        {
            light(vertexPosition, vertexNormal, vertexColor.rgb);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Each instance brings the three rows of its placement (already in the renderer's space) and a colour.
    private const string InstancedVertex = "#version 330\n" + Lighting + """

        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 8) in vec4 row0;
        layout(location = 9) in vec4 row1;
        layout(location = 10) in vec4 row2;
        layout(location = 12) in vec4 instanceColor;
        uniform mat4 mvp;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(row0, p), dot(row1, p), dot(row2, p));
            // Normals through the inverse transpose, which for scale then rotation is the placement
            // applied to the normal divided by each axis's squared scale.
            vec3 scale2 = row0.xyz * row0.xyz + row1.xyz * row1.xyz + row2.xyz * row2.xyz;
            vec3 m = vertexNormal / max(scale2, vec3(1e-8));
            vec3 normal = vec3(dot(row0.xyz, m), dot(row1.xyz, m), dot(row2.xyz, m));
            light(world, normal, instanceColor.rgb);
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 shade;
        out vec4 finalColor;
        void main() { finalColor = vec4(shade, 1.0); }
        """;

    private sealed class Program
    {
        public readonly Shader Shader;
        public readonly int LightDir, LightColor, Ambient, ViewPos, ViewDir, FogStart, FogEnd, FogColor, Tint, Mvp;

        public Program(Shader shader)
        {
            Shader = shader;
            LightDir = Raylib.GetShaderLocation(shader, "lightDir");
            LightColor = Raylib.GetShaderLocation(shader, "lightColor");
            Ambient = Raylib.GetShaderLocation(shader, "ambient");
            ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
            ViewDir = Raylib.GetShaderLocation(shader, "viewDir");
            FogStart = Raylib.GetShaderLocation(shader, "fogStart");
            FogEnd = Raylib.GetShaderLocation(shader, "fogEnd");
            FogColor = Raylib.GetShaderLocation(shader, "fogColor");
            Tint = Raylib.GetShaderLocation(shader, "tint");
            Mvp = Raylib.GetShaderLocation(shader, "mvp");
        }
    }

    private readonly Program _merged;
    private readonly Program? _instanced;

    private LitShader(Shader merged, Shader? instanced)
    {
        _merged = new Program(merged);
        if (instanced is { } i) _instanced = new Program(i);
    }

    public Shader Shader => _merged.Shader;
    /// <summary>Null when the driver would not build the instancing program; moving things are then merged on the CPU.</summary>
    public Shader? InstancedShader => _instanced?.Shader;
    public int InstancedMvpLocation => _instanced?.Mvp ?? -1;

    /// <summary>Null (with one log line) when the driver will not compile it; the host then draws unlit.</summary>
    public static LitShader? TryLoad(DevLog log)
    {
        try
        {
            var merged = Raylib.LoadShaderFromMemory(MergedVertex, Fragment);
            if (!Valid(merged))
            {
                log.Error("Light shader did not compile; the scene is drawn unlit");
                return null;
            }
            var instanced = Raylib.LoadShaderFromMemory(InstancedVertex, Fragment);
            if (Valid(instanced)) return new LitShader(merged, instanced);
            log.Error("Instancing shader did not compile; moving objects are merged on the CPU");
            return new LitShader(merged, null);
        }
        catch (Exception e)
        {
            log.Error($"Light shader could not be loaded ({e.GetType().Name}); the scene is drawn unlit");
        }
        return null;
    }

    private static bool Valid(Shader s) => Raylib.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Sets the frame's light, fog and the tint of the dimmers over it (see <see cref="Desktop.Tint"/>).</summary>
    public void Apply(SceneEnvironment env, Vector3 viewPosRenderer, Vector3 viewDirRenderer, float fogStart, float fogEnd, Tint tint)
    {
        Apply(_merged, env, viewPosRenderer, viewDirRenderer, fogStart, fogEnd, tint);
        if (_instanced != null) Apply(_instanced, env, viewPosRenderer, viewDirRenderer, fogStart, fogEnd, tint);
    }

    private static void Apply(Program p, SceneEnvironment env, Vector3 viewPos, Vector3 viewDir, float fogStart, float fogEnd, Tint tint)
    {
        var s = p.Shader;
        var dir = Space.ToRenderer(Vector3.Normalize(env.LightDirection));
        Raylib.SetShaderValue(s, p.LightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.LightColor, Rgb(env.LightColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.Ambient, Rgb(env.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.FogColor, Rgb(env.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.ViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.ViewDir, viewDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.FogStart, fogStart, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, p.FogEnd, fogEnd, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, p.Tint, new Vector4(tint.Colour, tint.Amount), ShaderUniformDataType.Vec4);
    }

    private static Vector3 Rgb(Engine.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public void Dispose()
    {
        Raylib.UnloadShader(_merged.Shader);
        if (_instanced != null) Raylib.UnloadShader(_instanced.Shader);
    }
}
