using System.Numerics;
using System.Text;
using Raylib_cs;
using Vedozurod.Engine;
using EngineColor = Vedozurod.Engine.Color;

namespace Vedozurod.Desktop;

/// <summary>
/// Lays text out in lines (wrapped at spaces to a width) and draws it. A layout is kept per text
/// element and redone only when its text, size or width changes, so a still label costs no allocation.
/// The zero-ended UTF-8 of each line is kept per text too: a counter that goes through the same texts
/// (gold, the clock) lays out again without allocating once each text has been seen.
/// </summary>
internal sealed unsafe class TextPainter
{
    // Enough for every score and clock text of a day's runs; emptied when full, so typed names cannot grow it for ever.
    private const int KeptTexts = 8192;
    private readonly Font _font;
    private readonly Dictionary<string, byte[]> _utf8 = new(KeptTexts, StringComparer.Ordinal);

    public TextPainter(Font font) => _font = font;

    public sealed class Layout
    {
        public string? Text;
        public float FontSize;
        public float Width;
        public bool Wrap;
        public readonly List<(byte[] Utf8, float Width)> Lines = new();
    }

    public float LineHeight(float fontSize) => fontSize * 1.15f;

    /// <summary>The laid-out lines' height in the layout's own units (canvas pixels), as <see cref="Draw"/> stacks them.</summary>
    public float Height(Layout layout)
        => layout.Lines.Count == 0 ? 0f : LineHeight(layout.FontSize) * layout.Lines.Count - (LineHeight(layout.FontSize) - layout.FontSize);

    public Layout Prepare(Layout layout, string text, float fontSize, float width, bool wrap)
    {
        if (ReferenceEquals(layout.Text, text) || string.Equals(layout.Text, text, StringComparison.Ordinal))
            if (layout.FontSize == fontSize && layout.Width == width && layout.Wrap == wrap) return layout;
        layout.Text = text; layout.FontSize = fontSize; layout.Width = width; layout.Wrap = wrap;
        layout.Lines.Clear();
        // One line as it stands (labels, counters): no splitting.
        if (!wrap && !text.Contains('\n'))
        {
            AddLine(layout, text, fontSize);
            return layout;
        }
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap) { AddLine(layout, paragraph, fontSize); continue; }
            var words = paragraph.Split(' ');
            var line = new StringBuilder();
            foreach (var w in words)
            {
                string candidate = line.Length == 0 ? w : line + " " + w;
                if (line.Length > 0 && Measure(candidate, fontSize) > width)
                {
                    AddLine(layout, line.ToString(), fontSize);
                    line.Clear().Append(w);
                }
                else line.Clear().Append(candidate);
            }
            AddLine(layout, line.ToString(), fontSize);
        }
        return layout;
    }

    private void AddLine(Layout layout, string s, float fontSize)
    {
        var bytes = Utf8Of(s);
        layout.Lines.Add((bytes, Measure(bytes, fontSize)));
    }

    /// <summary>The text's zero-ended UTF-8, made once per text while it is kept.</summary>
    public byte[] Utf8Of(string s)
    {
        if (_utf8.TryGetValue(s, out var kept)) return kept;
        if (_utf8.Count >= KeptTexts) _utf8.Clear();
        var bytes = Utf8Z(s);
        _utf8[s] = bytes;
        return bytes;
    }

    public static byte[] Utf8Z(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }

    private float Measure(string s, float fontSize) => Measure(Utf8Z(s), fontSize); // wrap candidates: not kept

    public float Measure(byte[] utf8z, float fontSize)
    {
        fixed (byte* p = utf8z) return Raylib.MeasureTextEx(_font, (sbyte*)p, fontSize, 0f).X;
    }

    /// <summary>Draws laid-out lines inside a screen rectangle (top-left origin); sizes in screen pixels.</summary>
    public void Draw(Layout layout, Rectangle box, float scale, TextAlign align, TextVerticalAlign vertical, EngineColor colour)
    {
        if (colour.A == 0 || layout.Lines.Count == 0) return;
        float size = layout.FontSize * scale;
        float lineHeight = LineHeight(size);
        float total = lineHeight * layout.Lines.Count - (lineHeight - size);
        float y = vertical switch
        {
            TextVerticalAlign.Top => box.Y,
            TextVerticalAlign.Bottom => box.Y + box.Height - total,
            _ => box.Y + (box.Height - total) * 0.5f,
        };
        var tint = new Raylib_cs.Color(colour.R, colour.G, colour.B, colour.A);
        foreach (var (utf8, width) in layout.Lines)
        {
            float w = width * scale;
            float x = align switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.X + box.Width - w,
                _ => box.X + (box.Width - w) * 0.5f,
            };
            fixed (byte* p = utf8) Raylib.DrawTextEx(_font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, tint);
            y += lineHeight;
        }
    }
}
