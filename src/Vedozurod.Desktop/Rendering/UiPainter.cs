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
    private readonly ConditionalWeakTable<UIInputField, CaretPlace> _carets = new();
    private readonly ConditionalWeakTable<UIText, CutLine> _cuts = new();
    // Here rather than in the element: a scene loaded again puts its elements' fields back as built, and a
    // layout kept there would be made again, for every text, at every restart.
    private readonly ConditionalWeakTable<UIText, TextPainter.Layout> _layouts = new();
    private readonly Func<string, float> _measureCut;
    private float _cutSize;

    // Redone only when the text, size or width changes, like the layouts.
    private sealed class CutLine { public string? Source; public float Size, Width; public string Shown = ""; }
    private sealed class CaretPlace { public string? Text; public int Caret = -1; public float Size, Width; }

    // Per item of the draw list: the full-screen dimmers drawn after it, folded into one tint.
    private Tint[] _after = new Tint[64];
    private bool[] _folded = new bool[64];

    public UiPainter(TextPainter text)
    {
        _text = text;
        _measureCut = s => _text.Measure(_text.Utf8Of(s), _cutSize);
    }

    private static Rectangle ScreenBox(in UiDrawItem item, Vector2 screen)
    {
        var (min, max) = item.CanvasBounds();
        var a = item.Canvas.CanvasToScreen(min, screen);
        var b = item.Canvas.CanvasToScreen(max, screen);
        // Screen space here has its origin at the top-left.
        return new Rectangle(a.X, screen.Y - b.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>
    /// Finds the translucent plain images that cover the whole screen (the dimmers under panels and
    /// cards) and folds each into what is drawn before it; returns the tint for the 3D scene beneath all.
    /// </summary>
    /// <remarks>Without <paramref name="fold"/> (a scene drawn unlit cannot take a tint) every dimmer is drawn.</remarks>
    public Tint FoldDimmers(ReadOnlySpan<UiDrawItem> items, Vector2 screen, bool fold = true)
    {
        if (_after.Length < items.Length)
        {
            _after = new Tint[items.Length * 2];
            _folded = new bool[items.Length * 2];
        }
        var running = Tint.None;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var item = ref items[i];
            _after[i] = running;
            _folded[i] = false;
            if (!fold || item.Element is not UIImage image || image.GetComponent<UIButton>() != null) continue;
            var c = image.DisplayColor;
            if (c.A == 0 || c.A == 255 || image.CornerRadius * item.Scale * item.Canvas.ScaleFactor >= 0.5f) continue;
            var box = ScreenBox(item, screen);
            if (box.X > 0.5f || box.Y > 0.5f || box.X + box.Width < screen.X - 0.5f || box.Y + box.Height < screen.Y - 0.5f) continue;
            _folded[i] = true;
            running = Tint.Of(c).Then(running);
        }
        return running;
    }

    public bool IsFolded(int item) => _folded[item];
    public Tint TintAfter(int item) => _after[item];

    /// <summary>Draws the list <see cref="FoldDimmers"/> was given.</summary>
    public void Draw(GameRuntime runtime, ReadOnlySpan<UiDrawItem> items)
    {
        var screen = runtime.Input.ScreenSize;
        for (int i = 0; i < items.Length; i++)
        {
            if (_folded[i]) continue;
            ref readonly var item = ref items[i];
            var box = ScreenBox(item, screen);
            if (box.Width <= 0.5f || box.Height <= 0.5f) continue;
            float scale = item.Scale * item.Canvas.ScaleFactor;
            var tint = _after[i];
            if (item.Clip.On && !BeginClip(item, screen)) continue;
            switch (item.Element)
            {
                case UIImage image:
                    Fill(box, tint.Over(image.DisplayColor), image.CornerRadius * scale);
                    if (image.GetComponent<UIButton>() is { HasNavigationFocus: true }) Ring(box, image.CornerRadius * scale, scale, tint);
                    break;
                case UIText text:
                    {
                        string shown = text.Text ?? "";
                        if (text.Ellipsis) shown = Cut(text, shown, item.Rect.Size.X);
                        var layout = _text.Prepare(_layouts.GetValue(text, static _ => new TextPainter.Layout()), shown, text.FontSize,
                            item.Rect.Size.X, text.Wrap && !text.Ellipsis);
                        text.LaidOutHeight = _text.Height(layout);
                        _text.Draw(layout, box, scale, text.Alignment, text.VerticalAlignment, tint.Over(text.Color));
                    }
                    break;
                case UIQrCode qr:
                    DrawQr(qr, box, tint);
                    break;
                case UIInputField field:
                    DrawField(runtime, field, box, scale, tint);
                    break;
            }
            if (item.Clip.On) Raylib.EndScissorMode();
        }
    }

    // A scroll view's window, as a scissor on the screen; false when nothing of it is on the screen.
    private static bool BeginClip(in UiDrawItem item, Vector2 screen)
    {
        var a = item.Canvas.CanvasToScreen(item.Clip.Min, screen);
        var b = item.Canvas.CanvasToScreen(item.Clip.Max, screen);
        int x = (int)MathF.Floor(a.X), y = (int)MathF.Floor(screen.Y - b.Y);
        int w = (int)MathF.Ceiling(b.X) - x, h = (int)MathF.Ceiling(screen.Y - a.Y) - y;
        if (w <= 0 || h <= 0) return false;
        Raylib.BeginScissorMode(x, y, w, h);
        return true;
    }

    // The code on light, in the largest centred square; modules of whole pixels once they are two or more
    // wide, so a phone's camera sees sharp edges. Dark runs along a row are one rectangle each.
    private static void DrawQr(UIQrCode qr, Rectangle box, Tint tint)
    {
        var light = tint.Over(qr.Light);
        Fill(box, light, 0f);
        var code = qr.Code;
        if (code == null) return;
        int modules = code.Size + 2 * QrCode.QuietZone;
        float side = MathF.Min(box.Width, box.Height);
        float module = side / modules;
        if (module >= 2f) module = MathF.Floor(module);
        float x0 = MathF.Round(box.X + (box.Width - module * modules) * 0.5f) + module * QrCode.QuietZone;
        float y0 = MathF.Round(box.Y + (box.Height - module * modules) * 0.5f) + module * QrCode.QuietZone;
        var d = tint.Over(qr.Dark);
        var dark = new Raylib_cs.Color(d.R, d.G, d.B, d.A);
        for (int y = 0; y < code.Size; y++)
            for (int x = 0; x < code.Size; x++)
            {
                if (!code[x, y] || code[x - 1, y]) continue;
                int run = 1;
                while (code[x + run, y]) run++;
                Raylib.DrawRectangleRec(new Rectangle(x0 + x * module, y0 + y * module, run * module, module), dark);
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

    // Keyboard and gamepad focus: a ring just outside the button.
    private static void Ring(Rectangle box, float radius, float scale, Tint tint)
    {
        var colour = tint.Over(new EngineColor(255, 200, 61));
        float grow = 5f * scale;
        var r = new Rectangle(box.X - grow, box.Y - grow, box.Width + 2 * grow, box.Height + 2 * grow);
        float roundness = MathF.Min(1f, 2f * (radius + grow) / MathF.Max(1f, MathF.Min(r.Width, r.Height)));
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, 8, MathF.Max(2f, 4f * scale), new Raylib_cs.Color(colour.R, colour.G, colour.B, (byte)255));
    }

    private string Cut(UIText text, string source, float width)
    {
        var cut = _cuts.GetValue(text, static _ => new CutLine());
        if (!ReferenceEquals(cut.Source, source) || cut.Size != text.FontSize || cut.Width != width)
        {
            _cutSize = text.FontSize;
            cut.Shown = TextCut.Fit(source, width, _measureCut);
            cut.Source = source; cut.Size = _cutSize; cut.Width = width;
        }
        return cut.Shown;
    }

    // Width, in canvas pixels, of what the field shows before its text cursor.
    private float CaretOffset(UIInputField field, string shown)
    {
        var place = _carets.GetValue(field, static _ => new CaretPlace());
        int caret = Math.Clamp(field.DisplayCaretIndex, 0, shown.Length);
        if (!ReferenceEquals(place.Text, shown) || place.Caret != caret || place.Size != field.FontSize)
        {
            place.Width = caret == 0 ? 0f : _text.Measure(TextPainter.Utf8Z(shown[..caret]), field.FontSize);
            place.Text = shown; place.Caret = caret; place.Size = field.FontSize;
        }
        return place.Width;
    }

    private void DrawField(GameRuntime runtime, UIInputField field, Rectangle box, float scale, Tint tint)
    {
        bool placeholder = field.ShowsPlaceholder;
        string shown = placeholder ? field.Placeholder : field.DisplayText;
        var layout = _fieldLayouts.GetValue(field, static _ => new TextPainter.Layout());
        _text.Prepare(layout, shown, field.FontSize, float.MaxValue, wrap: false);
        float pad = field.Padding * scale;
        var inner = new Rectangle(box.X + pad, box.Y, MathF.Max(0, box.Width - 2 * pad), box.Height);
        float textWidth = layout.Lines.Count > 0 ? layout.Lines[0].Width * scale : 0f;
        var align = field.Alignment;
        // A long text keeps its end (where one types) in view.
        if (textWidth > inner.Width) { align = TextAlign.Right; }
        Raylib.BeginScissorMode((int)inner.X, (int)box.Y, (int)MathF.Ceiling(inner.Width) + 2, (int)box.Height);
        _text.Draw(layout, inner, scale, align, TextVerticalAlign.Middle, tint.Over(placeholder ? field.PlaceholderColor : field.TextColor));
        if (field.IsFocused && ((int)(runtime.Time.Time * 2f) & 1) == 0)
        {
            float start = align switch
            {
                TextAlign.Right => inner.X + inner.Width - textWidth,
                TextAlign.Center => inner.X + (inner.Width - textWidth) * 0.5f,
                _ => inner.X,
            };
            float x = start + (placeholder ? 0f : CaretOffset(field, shown) * scale);
            float h = field.FontSize * scale;
            var c = tint.Over(field.TextColor);
            Raylib.DrawRectangleRec(new Rectangle(x + 1, box.Y + (box.Height - h) * 0.5f, MathF.Max(1.5f, 2f * scale), h), new Raylib_cs.Color(c.R, c.G, c.B, c.A));
        }
        Raylib.EndScissorMode();
    }
}
