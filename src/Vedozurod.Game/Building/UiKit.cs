using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>Shorthand for building the game's screens from the engine's UI elements.</summary>
public static class UiKit
{
    public static readonly Color Gold = Color.FromHex(0xffc83d);
    public static readonly Color Ink = Color.FromHex(0x1f2340);
    public static readonly Color Cream = Color.FromHex(0xfff7e6);
    public static readonly Color Festival = Color.FromHex(0xe8445a);
    public static readonly Color Sea = Color.FromHex(0x2d8fd5);

    public static GameObject Canvas(GameRuntime rt, string name, int sortOrder = 0)
    {
        var go = new GameObject(rt, name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        go.AddComponent<RectTransform>().Size = new Vector2(540, 960);
        return go;
    }

    /// <summary>A rectangle placed at an anchor of its parent (0..1, origin bottom-left).</summary>
    public static GameObject Rect(GameRuntime rt, string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(rt, name, parent);
        var r = go.AddComponent<RectTransform>();
        r.Anchor = anchor;
        r.Size = size;
        r.AnchoredPosition = pos;
        return go;
    }

    public static GameObject Panel(GameRuntime rt, string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Color colour, float radius = 18f)
    {
        var go = Rect(rt, name, parent, anchor, pos, size);
        var img = go.AddComponent<UIImage>();
        img.Color = colour;
        img.CornerRadius = radius;
        return go;
    }

    /// <summary>
    /// The portrait frame of a canvas, the part of the window the scene is drawn in: what hangs from
    /// its top, sides and corners stays beside the scene in a window of any shape, never on the bars.
    /// </summary>
    public static GameObject Frame(GameRuntime rt, Transform canvas)
    {
        var go = new GameObject(rt, "PortraitFrame", canvas);
        go.AddComponent<RectTransform>().Fit = RectFit.PortraitFrame;
        return go;
    }

    public static GameObject FullScreen(GameRuntime rt, string name, Transform parent, Color colour)
    {
        var go = new GameObject(rt, name, parent);
        var r = go.AddComponent<RectTransform>();
        r.StretchToParent = true;
        go.AddComponent<UIImage>().Color = colour;
        return go;
    }

    public static UIText Text(GameRuntime rt, string name, Transform parent, string text, Vector2 anchor, Vector2 pos, Vector2 size,
                              float fontSize, Color colour, TextAlign align = TextAlign.Center)
    {
        var go = Rect(rt, name, parent, anchor, pos, size);
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = colour;
        t.Alignment = align;
        return t;
    }

    public static UIButton Button(GameRuntime rt, string name, Transform parent, string caption, Vector2 anchor, Vector2 pos, Vector2 size,
                                  Color colour, Color textColour, float fontSize = 30f)
    {
        var go = Panel(rt, name, parent, anchor, pos, size, colour, 24f);
        var b = go.AddComponent<UIButton>();
        Text(rt, name + "Yazi", go.Transform, caption, new Vector2(0.5f, 0.5f), Vector2.Zero, size, fontSize, textColour);
        return b;
    }
}
