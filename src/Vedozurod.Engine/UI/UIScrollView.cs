using System.Numerics;

namespace Vedozurod.Engine;

/// <summary>
/// A window onto content taller than it: what lies outside the window is neither drawn nor clicked.
/// The content hangs from the window's top edge, moved up by <see cref="Offset"/>; the mouse wheel or
/// a drag over the window, and the up and down keys, the d-pad or the stick while the window is on the
/// top layer, move it. Give the window an image that catches the pointer, so a drag over it reaches
/// nothing beneath.
/// </summary>
public sealed class UIScrollView : Component
{
    private float _offset;

    /// <summary>The child that scrolls; its size is the window's width and the content's height.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>A text that fills the content: the content is as tall as the text laid out and <see cref="TextPadding"/> above and below it.</summary>
    public UIText? ContentText { get; set; }

    /// <summary>Room round <see cref="ContentText"/> in the content (the text keeps it by its own inset).</summary>
    public float TextPadding { get; set; }

    /// <summary>Canvas pixels per notch of the wheel, per press of a key, and per second while a key is held.</summary>
    public float WheelStep { get; set; } = 60f;
    public float KeyStep { get; set; } = 48f;
    public float KeySpeed { get; set; } = 600f;

    /// <summary>How far the content is scrolled from its top, in canvas pixels, 0 to <see cref="MaxOffset"/>.</summary>
    public float Offset
    {
        get => _offset;
        set => _offset = float.IsFinite(value) ? Math.Clamp(value, 0f, MaxOffset) : 0f;
    }

    public float ViewportHeight => GetComponent<RectTransform>()?.Size.Y ?? 0f;

    /// <summary>The content's height: its text laid out (estimated before a host drew it), else the content's own size.</summary>
    public float ContentHeight
    {
        get
        {
            if (ContentText is { } text)
            {
                float width = GetComponent<RectTransform>()?.Size.X ?? 0f;
                float height = text.LaidOutHeight > 0f ? text.LaidOutHeight : TextEstimate.Height(text.Text, text.FontSize, width - 2f * TextPadding);
                return height + 2f * TextPadding;
            }
            return Content?.Size.Y ?? 0f;
        }
    }

    public float MaxOffset => MathF.Max(0f, ContentHeight - ViewportHeight);

    /// <summary>True when there is more below the window.</summary>
    public bool MoreBelow => _offset < MaxOffset - 0.5f;

    protected internal override void OnEnable() => Runtime.Ui.AddScrollView(this);
    protected internal override void OnDisable() => Runtime.Ui.RemoveScrollView(this);

    /// <summary>Puts the content where the offset says, sized to the window's width and the content's height.</summary>
    internal void Layout()
    {
        var content = Content;
        var window = GetComponent<RectTransform>();
        if (content == null || window == null) return;
        Offset = _offset; // the text may have grown or shrunk since
        if (ContentText != null) content.Size = new Vector2(window.Size.X, MathF.Max(window.Size.Y, ContentHeight));
        content.Anchor = new Vector2(0.5f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = new Vector2(0f, _offset);
    }
}

/// <summary>A text's height without a font, for hosts that draw none: about half an em a letter, lines at 1.15 em.</summary>
public static class TextEstimate
{
    public static float Height(string? text, float fontSize, float width)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f) return 0f;
        int perLine = Math.Max(1, (int)(width / (0.5f * fontSize)));
        int lines = 0;
        foreach (var paragraph in text.Split('\n')) lines += Math.Max(1, (paragraph.Length + perLine - 1) / perLine);
        return lines * 1.15f * fontSize;
    }
}
