using System.Numerics;
using Raylib_cs;
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>
/// Directional light and ambient light worked out per vertex (the models are low-poly and flat-coloured,
/// and a software renderer pays per pixel), linear distance fog per pixel.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec3 litColor;
        out vec3 worldPos;
        void main()
        {
            float diffuse = max(dot(normalize(vertexNormal), -lightDir), 0.0);
            litColor = vertexColor.rgb * (ambient + lightColor * diffuse);
            worldPos = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 litColor;
        in vec3 worldPos;
        uniform vec3 fogColor;
        uniform vec3 viewPos;
        uniform float fogStart;
        uniform float fogEnd;
        out vec4 finalColor;
        void main()
        {
            // Fog per pixel: a long road or the ground is one primitive whose corners are far away.
            float fog = clamp((distance(worldPos, viewPos) - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(litColor, fogColor, fog), 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _lightDir, _lightColor, _ambient, _viewPos, _fogStart, _fogEnd, _fogColor;

    private LitShader(Shader shader)
    {
        _shader = shader;
        _lightDir = Raylib.GetShaderLocation(shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(shader, "ambient");
        _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        _fogStart = Raylib.GetShaderLocation(shader, "fogStart");
        _fogEnd = Raylib.GetShaderLocation(shader, "fogEnd");
        _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
    }

    public Shader Shader => _shader;

    /// <summary>Null (with one log line) when the driver will not compile it; the host then draws unlit.</summary>
    public static LitShader? TryLoad(DevLog log)
    {
        try
        {
            var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
            if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) return new LitShader(shader);
            log.Error("Işık gölgelendiricisi derlenemedi; sahne ışıksız çiziliyor");
        }
        catch (Exception e)
        {
            log.Error($"Işık gölgelendiricisi yüklenemedi ({e.GetType().Name}); sahne ışıksız çiziliyor");
        }
        return null;
    }

    public void Apply(SceneEnvironment env, Vector3 viewPosRenderer, float fogStart, float fogEnd)
    {
        var dir = Space.ToRenderer(Vector3.Normalize(env.LightDirection));
        Raylib.SetShaderValue(_shader, _lightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _lightColor, Rgb(env.LightColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambient, Rgb(env.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fogColor, Rgb(env.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _viewPos, viewPosRenderer, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fogStart, fogStart, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _fogEnd, fogEnd, ShaderUniformDataType.Float);
    }

    private static Vector3 Rgb(Engine.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public void Dispose() => Raylib.UnloadShader(_shader);
}
