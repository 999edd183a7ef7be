using System.Numerics;
using System.Text;
using Raylib_cs;
using Vedozurod.Engine;
using EngineColor = Vedozurod.Engine.Color;

namespace Vedozurod.Desktop;

/// <summary>
/// Lays text out in lines (wrapped at spaces to a width) and draws it. A layout is kept per text
/// element and redone only when its text, size or width changes, so a still label costs no allocation.
/// </summary>
internal sealed unsafe class TextPainter
{
    private readonly Font _font;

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

    public Layout Prepare(object? cache, string text, float fontSize, float width, bool wrap, out object newCache)
    {
        var layout = cache as Layout ?? new Layout();
        newCache = layout;
        if (ReferenceEquals(layout.Text, text) || string.Equals(layout.Text, text, StringComparison.Ordinal))
            if (layout.FontSize == fontSize && layout.Width == width && layout.Wrap == wrap) return layout;
        layout.Text = text; layout.FontSize = fontSize; layout.Width = width; layout.Wrap = wrap;
        layout.Lines.Clear();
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
        var bytes = Utf8Z(s);
        layout.Lines.Add((bytes, Measure(bytes, fontSize)));
    }

    public static byte[] Utf8Z(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }

    private float Measure(string s, float fontSize) => Measure(Utf8Z(s), fontSize);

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
