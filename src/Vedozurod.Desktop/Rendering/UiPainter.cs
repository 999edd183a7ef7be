using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Vedozurod.Engine;
using EngineColor = Vedozurod.Engine.Color;

namespace Vedozurod.Desktop;

/// <summary>Draws every live canvas over the scene, in the UI's own drawing order, scaled to the window.</summary>
internal sealed class UiPainter
{
    private readonly TextPainter _text;
    private readonly ConditionalWeakTable<UIInputField, TextPainter.Layout> _fieldLayouts = new();

    public UiPainter(TextPainter text) => _text = text;

    public void Draw(GameRuntime runtime)
    {
        var screen = runtime.Input.ScreenSize;
        var items = runtime.Ui.BuildDrawList();
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            var (min, max) = item.CanvasBounds();
            var a = item.Canvas.CanvasToScreen(min, screen);
            var b = item.Canvas.CanvasToScreen(max, screen);
            // Screen space here has its origin at the top-left.
            var box = new Rectangle(a.X, screen.Y - b.Y, b.X - a.X, b.Y - a.Y);
            if (box.Width <= 0.5f || box.Height <= 0.5f) continue;
            float scale = item.Scale * item.Canvas.ScaleFactor;
            switch (item.Element)
            {
                case UIImage image:
                    Fill(box, image.DisplayColor, image.CornerRadius * scale);
                    break;
                case UIText text:
                    {
                        var layout = _text.Prepare(text.HostCache, text.Text ?? "", text.FontSize, item.Rect.Size.X, text.Wrap, out var cache);
                        text.HostCache = cache;
                        _text.Draw(layout, box, scale, text.Alignment, text.VerticalAlignment, text.Color);
                    }
                    break;
                case UIInputField field:
                    DrawField(runtime, field, box, scale);
                    break;
            }
        }
    }

    private static void Fill(Rectangle box, EngineColor c, float radius)
    {
        if (c.A == 0) return;
        var colour = new Raylib_cs.Color(c.R, c.G, c.B, c.A);
        float shortSide = MathF.Min(box.Width, box.Height);
        if (radius < 0.5f || shortSide < 1f) { Raylib.DrawRectangleRec(box, colour); return; }
        float roundness = MathF.Min(1f, 2f * radius / shortSide);
        Raylib.DrawRectangleRounded(box, roundness, 8, colour);
    }

    private void DrawField(GameRuntime runtime, UIInputField field, Rectangle box, float scale)
    {
        bool placeholder = field.ShowsPlaceholder;
        string shown = placeholder ? field.Placeholder : field.DisplayText;
        var layout = _fieldLayouts.GetValue(field, static _ => new TextPainter.Layout());
        _text.Prepare(layout, shown, field.FontSize, float.MaxValue, wrap: false, out _);
        float pad = field.Padding * scale;
        var inner = new Rectangle(box.X + pad, box.Y, MathF.Max(0, box.Width - 2 * pad), box.Height);
        float textWidth = layout.Lines.Count > 0 ? layout.Lines[0].Width * scale : 0f;
        var align = field.Alignment;
        // A long text keeps its end (where one types) in view.
        if (textWidth > inner.Width) { align = TextAlign.Right; }
        Raylib.BeginScissorMode((int)inner.X, (int)box.Y, (int)MathF.Ceiling(inner.Width) + 2, (int)box.Height);
        _text.Draw(layout, inner, scale, align, TextVerticalAlign.Middle, placeholder ? field.PlaceholderColor : field.TextColor);
        if (field.IsFocused && ((int)(runtime.Time.Time * 2f) & 1) == 0)
        {
            float x = align switch
            {
                TextAlign.Right => inner.X + inner.Width,
                TextAlign.Center => inner.X + (inner.Width + textWidth) * 0.5f,
                _ => inner.X + textWidth,
            };
            float h = field.FontSize * scale;
            var c = field.TextColor;
            Raylib.DrawRectangleRec(new Rectangle(x + 1, box.Y + (box.Height - h) * 0.5f, MathF.Max(1.5f, 2f * scale), h), new Raylib_cs.Color(c.R, c.G, c.B, c.A));
        }
        Raylib.EndScissorMode();
    }
}
