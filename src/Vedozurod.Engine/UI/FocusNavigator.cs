using System.Numerics;

namespace Vedozurod.Engine;

/// <summary>
/// Picks the control that keyboard and gamepad focus moves to. Only controls a click could reach
/// count: usable, and the topmost target at their own centre, so a panel, its backdrop or a popup
/// over them hides what lies beneath. Directions go to the nearest control that way, preferring
/// ones in line; Tab goes to the next control in drawing order, round to the first.
/// </summary>
internal static class FocusNavigator
{
    public static bool IsControl(Component e) => e is UIButton || e is UIInputField;

    public static bool Usable(Component e) => e switch
    {
        UIButton b => b.Interactable && b.IsActiveAndEnabled,
        UIInputField f => f.Interactable && f.IsActiveAndEnabled,
        _ => false,
    };

    public static bool Reachable(UiHitTester hits, ReadOnlySpan<UiDrawItem> items, int index)
    {
        var e = items[index].Element;
        if (!IsControl(e) || !Usable(e) || e is UIButton { Navigable: false }) return false;
        return ReferenceEquals(hits.At(items, CentreOnScreen(hits, items[index])), e);
    }

    public static int IndexOf(ReadOnlySpan<UiDrawItem> items, Component? c)
    {
        if (c == null) return -1;
        for (int i = 0; i < items.Length; i++)
            if (ReferenceEquals(items[i].Element, c)) return i;
        return -1;
    }

    /// <summary>Where focus starts: a control marked to take it first, the topmost such; else the first control of the top layer.</summary>
    public static Component? First(UiHitTester hits, ReadOnlySpan<UiDrawItem> items)
    {
        for (int i = items.Length - 1; i >= 0; i--)
            if (MarkedFirst(items[i].Element) && Reachable(hits, items, i)) return items[i].Element;
        // The top layer begins at the last image that catches the pointer (a panel or its backdrop).
        int layer = 0;
        for (int i = items.Length - 1; i >= 0; i--)
            if (items[i].Element is UIImage { BlocksPointer: true }) { layer = i; break; }
        for (int pass = 0; pass < 2; pass++)
        {
            int from = pass == 0 ? layer : 0;
            for (int i = from; i < items.Length; i++)
                if (Reachable(hits, items, i)) return items[i].Element;
        }
        return null;
    }

    public static Component? Next(UiHitTester hits, ReadOnlySpan<UiDrawItem> items, Component current)
    {
        int at = IndexOf(items, current);
        for (int k = 1; k <= items.Length; k++)
        {
            int i = (at + k + items.Length) % items.Length;
            if (Reachable(hits, items, i)) return items[i].Element;
        }
        return current;
    }

    /// <summary>The nearest reachable control from <paramref name="current"/> in a direction (Y up), or null.</summary>
    public static Component? Towards(UiHitTester hits, ReadOnlySpan<UiDrawItem> items, Component current, Vector2 direction)
    {
        int at = IndexOf(items, current);
        if (at < 0) return null;
        var (fromMin, fromMax) = BoundsOnScreen(hits, items[at]);
        var fromCentre = (fromMin + fromMax) * 0.5f;
        bool vertical = direction.X == 0f;
        Component? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < items.Length; i++)
        {
            if (i == at || !Reachable(hits, items, i)) continue;
            var (min, max) = BoundsOnScreen(hits, items[i]);
            var centre = (min + max) * 0.5f;
            if (Vector2.Dot(centre - fromCentre, direction) <= 1f) continue;
            // Gaps between the rectangles' edges: along the way, and sideways (none when they overlap).
            float along = vertical
                ? (direction.Y > 0 ? min.Y - fromMax.Y : fromMin.Y - max.Y)
                : (direction.X > 0 ? min.X - fromMax.X : fromMin.X - max.X);
            along = MathF.Max(0f, along);
            float across = vertical
                ? MathF.Max(0f, MathF.Max(min.X - fromMax.X, fromMin.X - max.X))
                : MathF.Max(0f, MathF.Max(min.Y - fromMax.Y, fromMin.Y - max.Y));
            float centres = vertical ? MathF.Abs(centre.X - fromCentre.X) : MathF.Abs(centre.Y - fromCentre.Y);
            // A control in line (overlapping sideways) beats any off to the side; among the rest
            // sideways distance counts double.
            float score = (across > 0f ? 1e6f : 0f) + along + 2f * across + 0.01f * centres;
            if (score < bestScore) { bestScore = score; best = items[i].Element; }
        }
        return best;
    }

    private static (Vector2 Min, Vector2 Max) BoundsOnScreen(UiHitTester hits, in UiDrawItem item)
    {
        var (min, max) = item.CanvasBounds();
        return (item.Canvas.CanvasToScreen(min, hits.ScreenSize), item.Canvas.CanvasToScreen(max, hits.ScreenSize));
    }

    private static bool MarkedFirst(Component e) => e switch
    {
        UIButton b => b.FocusFirst,
        UIInputField f => f.FocusFirst,
        _ => false,
    };

    private static Vector2 CentreOnScreen(UiHitTester hits, in UiDrawItem item)
    {
        var centre = Vector2.Transform(item.Rect.RectMin + item.Rect.Size * 0.5f, item.ToCanvas);
        return item.Canvas.CanvasToScreen(centre, hits.ScreenSize);
    }
}
