using System.Numerics;

namespace Vedozurod.Engine;

/// <summary>One thing to draw of a canvas, in drawing order (later on top).</summary>
public readonly struct UiDrawItem
{
    public UiDrawItem(Canvas canvas, RectTransform rect, Component element, Matrix3x2 toCanvas, UiClip clip = default)
    {
        Canvas = canvas; Rect = rect; Element = element; ToCanvas = toCanvas; Clip = clip;
    }

    public Canvas Canvas { get; }
    public RectTransform Rect { get; }
    /// <summary>A <see cref="UIImage"/>, <see cref="UIText"/>, <see cref="UIQrCode"/>, <see cref="UIInputField"/> or <see cref="UIButton"/>.</summary>
    public Component Element { get; }
    /// <summary>From the element's own space to canvas space (canvas pixels, Y up, origin at the centre).</summary>
    public Matrix3x2 ToCanvas { get; }
    /// <summary>The window of the scroll views the element lies in: only the part inside it is drawn and clicked.</summary>
    public UiClip Clip { get; }

    /// <summary>The element's rectangle in canvas space, as an axis-aligned box.</summary>
    public (Vector2 Min, Vector2 Max) CanvasBounds()
    {
        var min = Rect.RectMin;
        var max = min + Rect.Size;
        var a = Vector2.Transform(min, ToCanvas);
        var b = Vector2.Transform(max, ToCanvas);
        var c = Vector2.Transform(new Vector2(min.X, max.Y), ToCanvas);
        var d = Vector2.Transform(new Vector2(max.X, min.Y), ToCanvas);
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>Uniform scale of the element relative to its canvas (tweened scales shrink text too).</summary>
    public float Scale => MathF.Sqrt(MathF.Abs(ToCanvas.M11 * ToCanvas.M22 - ToCanvas.M12 * ToCanvas.M21));
}

/// <summary>A rectangle in canvas space that cuts what is drawn; <see cref="On"/> false cuts nothing.</summary>
public readonly record struct UiClip(Vector2 Min, Vector2 Max, bool On)
{
    public bool Contains(Vector2 canvasPoint)
        => !On || (canvasPoint.X >= Min.X && canvasPoint.X <= Max.X && canvasPoint.Y >= Min.Y && canvasPoint.Y <= Max.Y);

    /// <summary>This clip cut further to a box (an empty overlap stays an empty clip).</summary>
    public UiClip Within(Vector2 min, Vector2 max)
    {
        if (!On) return new UiClip(min, max, true);
        var lo = Vector2.Max(Min, min);
        return new UiClip(lo, Vector2.Max(lo, Vector2.Min(Max, max)), true);
    }
}
