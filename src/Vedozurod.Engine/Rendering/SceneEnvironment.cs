/*
 * Packs 8-bit colour channels into a small value type that can be built from hex and blended, and
 * gives a scene's light and fog settings their defaults in those colours.
 */
using System.Numerics;

namespace Vedozurod.Engine;

/// <summary>An RGBA colour, 0..255 per channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>
    /// Each cast keeps the low eight bits, so 0x9fd3f0 gives 159, 211, 240 and bits above the
    /// lowest 24 are dropped.
    /// </summary>
    public static Color FromHex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);
    public Color WithAlpha(byte a) => this with { A = a };
    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathUtil.Clamp01(t);
        // Byte subtraction is done in int, so a falling channel works; the cast truncates, so 0 to
        // 255 at 0.5 gives 127.
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
}

/// <summary>Scene-wide look: sky colour, one directional light, ambient light and distance fog.</summary>
public sealed class SceneEnvironment
{
    public Color Background { get; set; } = Color.FromHex(0x9fd3f0);
    public Color Ambient { get; set; } = Color.FromHex(0x707880);
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    public Color LightColor { get; set; } = Color.FromHex(0xfff4e0);
    public Color FogColor { get; set; } = Color.FromHex(0x9fd3f0);
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 160f;
}
