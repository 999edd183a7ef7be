using System.Numerics;

namespace Vedozurod.Engine;

/// <summary>How a canvas's reference resolution is fitted to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>The whole reference rectangle stays visible; the canvas grows along the longer axis.</summary>
    Fit,
    /// <summary>The canvas is exactly the reference width; its height follows the window's shape.</summary>
    MatchWidth,
}

/// <summary>
/// The root of a UI tree, drawn on top of the 3D scene. Canvas space is in canvas pixels with Y up
/// and the origin at the canvas centre; the canvas's <see cref="RectTransform"/> is kept at the
/// canvas size. Canvases draw in <see cref="SortOrder"/> (higher on top).
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceResolution = new(540, 960);

    internal int RegistryIndex = -1;
    internal Vector2 LaidOutFor;

    public int SortOrder { get; set; }
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Fit;
    /// <summary>Screen pixels per canvas pixel, for the screen size of the current frame.</summary>
    public float ScaleFactor { get; internal set; } = 1f;
    /// <summary>Size of the canvas in canvas pixels.</summary>
    public Vector2 Size { get; internal set; } = ReferenceResolution;
    public RectTransform Rect { get; private set; } = null!;

    protected internal override void Awake() => EnsureRect();

    private void EnsureRect()
    {
        if (Rect != null) return;
        Rect = GetComponent<RectTransform>()!;
        if (Rect != null) return;
        Rect = GameObject.AddComponent<RectTransform>();
        Rect.Size = Size; // children laid out so far measured against the canvas's size
    }

    protected internal override void OnEnable()
    {
        LaidOutFor = default;
        Runtime.Ui.Add(this);
    }

    protected internal override void OnDisable() => Runtime.Ui.Remove(this);

    /// <summary>Fits the canvas to a screen; lays out its tree again when the size changed.</summary>
    internal void Fit(Vector2 screen)
    {
        if (screen == LaidOutFor) return;
        LaidOutFor = screen;
        if (screen.X <= 0 || screen.Y <= 0) screen = ReferenceResolution;
        var r = ReferenceResolution;
        float s = ScaleMode == CanvasScaleMode.MatchWidth ? screen.X / r.X : MathF.Min(screen.X / r.X, screen.Y / r.Y);
        ScaleFactor = s;
        Size = screen / s;
        EnsureRect();
        Rect.Pivot = new Vector2(0.5f, 0.5f);
        Rect.Size = Size;
    }

    /// <summary>Screen pixels (origin bottom-left) to canvas space.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen, Vector2 screenSize) => (screen - screenSize * 0.5f) / ScaleFactor;

    /// <summary>Canvas space to screen pixels (origin bottom-left).</summary>
    public Vector2 CanvasToScreen(Vector2 canvas, Vector2 screenSize) => screenSize * 0.5f + canvas * ScaleFactor;
}
