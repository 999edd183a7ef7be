using System.Numerics;
using EngineColor = Vedozurod.Engine.Color;

namespace Vedozurod.Desktop;

/// <summary>
/// A colour mixed over everything drawn before it, as a translucent full-screen panel does. Mixing it
/// into what lies under the panel gives the same picture as drawing the panel, without filling every
/// pixel once more (which a software renderer pays for in full).
/// </summary>
internal readonly record struct Tint(Vector3 Colour, float Amount)
{
    public static readonly Tint None = new(Vector3.Zero, 0f);

    public bool IsNone => Amount <= 0f;

    public static Tint Of(EngineColor c) => new(new Vector3(c.R, c.G, c.B) / 255f, c.A / 255f);

    /// <summary>This tint, then <paramref name="later"/> over it.</summary>
    public Tint Then(Tint later)
    {
        if (IsNone) return later;
        if (later.IsNone) return this;
        float amount = 1f - (1f - Amount) * (1f - later.Amount);
        var colour = (Colour * Amount * (1f - later.Amount) + later.Colour * later.Amount) / amount;
        return new Tint(colour, amount);
    }

    public EngineColor Over(EngineColor c)
    {
        if (IsNone) return c;
        var mixed = Vector3.Lerp(new Vector3(c.R, c.G, c.B), Colour * 255f, Amount);
        return new EngineColor(Byte(mixed.X), Byte(mixed.Y), Byte(mixed.Z), c.A);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}
