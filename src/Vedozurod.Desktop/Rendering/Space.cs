using System.Numerics;

namespace Vedozurod.Desktop;

/// <summary>
/// The one crossing from the game's left-handed world (X right, Y up, Z forward) into the
/// renderer's right-handed one: Z is mirrored. Positions, normals and directions all pass here;
/// a mirror also turns every triangle's winding, which <see cref="MirrorsWinding"/> tells the batcher.
/// </summary>
internal static class Space
{
    public const bool MirrorsWinding = true;

    public static Vector3 ToRenderer(Vector3 v) => new(v.X, v.Y, -v.Z);
}
