using System.Numerics;

namespace Vedozurod.Engine;

/// <summary>
/// The portrait shape the game keeps in a window of any shape: a wider window gets bars at the
/// sides, a taller one bars above and below. The host draws the 3D scene in this frame, and UI that
/// hangs from the frame (<see cref="RectFit.PortraitFrame"/>) stays over the scene, not the bars.
/// </summary>
public static class PortraitFrame
{
    /// <summary>Width over height: the narrowest and the widest the frame gets.</summary>
    public const float MinAspect = 9f / 16f, MaxAspect = 3f / 4f;

    /// <summary>The frame's size inside an area of this size (it is centred in the area).</summary>
    public static Vector2 Within(Vector2 area)
    {
        if (area.X <= 0 || area.Y <= 0) return area;
        float aspect = area.X / area.Y;
        if (aspect > MaxAspect) return new Vector2(area.Y * MaxAspect, area.Y);
        if (aspect < MinAspect) return new Vector2(area.X, area.X / MinAspect);
        return area;
    }
}
