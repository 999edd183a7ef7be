using System.Numerics;

namespace Vedozurod.Engine;

/// <summary>
/// Which element is under a screen point: the topmost button or text field in drawing order. An
/// image that catches the pointer is no target itself, but hides whatever lies under it.
/// </summary>
internal sealed class UiHitTester
{
    private readonly GameRuntime _runtime;

    public UiHitTester(GameRuntime runtime) => _runtime = runtime;

    public Vector2 ScreenSize => _runtime.Input.ScreenSize;

    /// <summary>The target at <paramref name="screen"/> (origin bottom-left), or null.</summary>
    public Component? At(ReadOnlySpan<UiDrawItem> items, Vector2 screen)
    {
        int i = TopAt(items, screen);
        return i >= 0 && items[i].Element is not UIImage ? items[i].Element : null;
    }

    /// <summary>The index of the topmost target at a screen point, an image that catches the pointer included; −1 for none.</summary>
    public int TopAt(ReadOnlySpan<UiDrawItem> items, Vector2 screen)
    {
        var size = ScreenSize;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var item = ref items[i];
            var e = item.Element;
            bool target = e is UIButton || e is UIInputField || (e is UIImage img && img.BlocksPointer);
            if (!target) continue;
            var p = item.Canvas.ScreenToCanvas(screen, size);
            if (!item.Clip.Contains(p)) continue; // scrolled out of its window
            if (!Matrix3x2.Invert(item.ToCanvas, out var inv)) continue; // scaled to nothing
            var local = Vector2.Transform(p, inv);
            var min = item.Rect.RectMin;
            var max = min + item.Rect.Size;
            if (local.X < min.X || local.X > max.X || local.Y < min.Y || local.Y > max.Y) continue;
            return i;
        }
        return -1;
    }
}
