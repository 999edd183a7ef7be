namespace Vedozurod.Engine;

public enum TextAlign { Left, Center, Right }

public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>A text label laid out inside its RectTransform.</summary>
public sealed class UIText : Component
{
    public string Text { get; set; } = "";
    /// <summary>Line height in canvas pixels.</summary>
    public float FontSize { get; set; } = 28f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public TextVerticalAlign VerticalAlignment { get; set; } = TextVerticalAlign.Middle;
    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>One line; a text wider than the rectangle is cut with "…" (names, which players choose).</summary>
    public bool Ellipsis { get; set; }

    /// <summary>
    /// The height, in canvas pixels, the host's last drawing of the text took (all its lines); 0 before
    /// a host drew it. A scroll view measures its text by it.
    /// </summary>
    public float LaidOutHeight { get; set; }
}
