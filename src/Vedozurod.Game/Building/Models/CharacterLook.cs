/*
 * Holds the colours, hair style and proportions that CharacterRig.Build reads to make a runner,
 * with the two looks the menu previews use.
 */
using Vedozurod.Engine;

namespace Vedozurod.Game;

public enum HairStyle { Short, Ponytail, Cap }

/// <summary>Everything that makes one runner look different from another; the rig is shared.</summary>
public sealed record CharacterLook(
    string Name,
    Color Skin,
    Color Shirt,
    Color Trousers,
    Color Shoes,
    Color Hair,
    HairStyle Hair_Style,
    Color Accent,
    float Height = 1f,
    float Build = 1f)
{
    /// <summary>
    /// Height and Build are left at 1, so this runner has the rig's plain measures; the second look
    /// scales them to 0.95 and 0.92.
    /// </summary>
    public static readonly CharacterLook First = new(
        "Deniz", Color.FromHex(0xe0ac7e), Color.FromHex(0xd83a34), Color.FromHex(0x2d3e66),
        Color.FromHex(0xf2f2f2), Color.FromHex(0x3b2416), HairStyle.Cap, Color.FromHex(0xf7c531));

    public static readonly CharacterLook Second = new(
        "Ece", Color.FromHex(0xf1c7a1), Color.FromHex(0x2fa36b), Color.FromHex(0x5b3a8c),
        Color.FromHex(0xff8a3d), Color.FromHex(0x9b4a1c), HairStyle.Ponytail, Color.FromHex(0xffffff),
        Height: 0.95f, Build: 0.92f);
}
