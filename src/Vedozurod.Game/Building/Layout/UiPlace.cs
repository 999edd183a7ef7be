using System.Numerics;

namespace Vedozurod.Game;

/// <summary>
/// Where a UI element sits, in canvas pixels: an anchor on its parent (0..1, origin bottom-left),
/// its offset from that anchor and its size; for a text or a button also its font size.
/// </summary>
public readonly record struct UiPlace(Vector2 Anchor, Vector2 Position, Vector2 Size, float FontSize = 0f)
{
    /// <summary>The same place moved by an offset: the rows of a list share one column's place.</summary>
    public UiPlace Moved(float dx, float dy) => this with { Position = Position + new Vector2(dx, dy) };
}

/// <summary>The anchors the menu uses, by name.</summary>
public static class UiAnchor
{
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
}
