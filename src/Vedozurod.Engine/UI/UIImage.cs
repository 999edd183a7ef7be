namespace Vedozurod.Engine;

/// <summary>A filled rectangle, optionally with rounded corners, covering its RectTransform.</summary>
public sealed class UIImage : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Corner radius in canvas pixels.</summary>
    public float CornerRadius { get; set; }
    /// <summary>When set, the image catches the pointer: buttons below it are not reached.</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>The colour to draw, after a button on the same object has tinted it.</summary>
    public Color DisplayColor
    {
        get
        {
            var b = GetComponent<UIButton>();
            return b == null ? Color : UiColor.Multiply(Color, b.CurrentTint);
        }
    }
}

internal static class UiColor
{
    public static Color Multiply(Color a, Color b)
        => new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
