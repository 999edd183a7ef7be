using System.Numerics;

namespace Vedozurod.Game;

// The city's layout: what every level shares (the ground, the zones, the gate arches) here, each
// level's own numbers in LevelLayouts.cs. Metres; x to the right, y up, z along the city. A level's
// distances "along" are metres from its start, "aside" metres to the right of its centre line.

/// <summary>A piece of scenery: its position (relative to what it stands on or hangs from) and its size.</summary>
public readonly record struct ScenePiece(Vector3 Position, Vector3 Size);

/// <summary>One rise of a level's road, in metres along the level: up from <see cref="From"/>, down again by <see cref="To"/>.</summary>
public readonly record struct RoadRise(float From, float To, float Height);

/// <summary>The numbers every level has: its name on the banner, its length in 120 m chunks, its rise, and where the ground on its right ends.</summary>
public sealed record LevelLayout(string Name, int Chunks, RoadRise? Rise, float GroundRightEdge = GroundLayout.Reach);

public static class CityLayout
{
    /// <summary>The four levels in the order they are run, [level-1].</summary>
    public static readonly LevelLayout[] Levels =
    {
        MarketLevelLayout.Level, SquareLevelLayout.Level, ParkLevelLayout.Level, WaterfrontLevelLayout.Level,
    };

    /// <summary>How far before a chunk's end the chunk after the next comes on (and the one before goes off).</summary>
    public const float ChunkSwitchBefore = 10f;
    /// <summary>How far before a level's end the next level's root and entrance come on.</summary>
    public const float PrepareBefore = 40f;
    /// <summary>How much lower the stub's road lies than the next level's, which it runs over.</summary>
    public const float StubSink = 0.08f;

    /// <summary>
    /// The box of every event zone and gate, across the road: 2 m past both edges, so a runner at
    /// the side still crosses it, and tall enough for a jump.
    /// </summary>
    public static readonly Vector3 ZoneSize = new(CityDesign.RoadWidth + 4f, 8f, 1.5f);
    public static readonly Vector3 ZoneCentre = new(0, 3f, 0);

    /// <summary>How far a zone reaches on past its near face: a quarter-second frame at 80 m/s, far faster than any run goes.</summary>
    public const float ZoneReach = 20f;
}

/// <summary>
/// The ground either side of the road. It lies in strips that reach just under the kerbs, because
/// a software renderer pays for every pixel of ground the road hides.
/// </summary>
public static class GroundLayout
{
    /// <summary>The height of the ground's top; the strips are flat there.</summary>
    public const float Height = -0.25f;
    /// <summary>How far the ground reaches out on either side of the city's centre.</summary>
    public const float Reach = 80f;
    /// <summary>Length of a strip; a bend within a strip widens it to the farthest the road's edge gets.</summary>
    public const float Step = 6f;
    /// <summary>Where on a strip the road's edge is looked up (every quarter) and how much strips overlap.</summary>
    public const int EdgeSamples = 4;
    public const float Overlap = 0.1f;
    /// <summary>The kerbs end 0.6 m beyond the road's edge; the strips reach 0.4 m in under them.</summary>
    public const float UnderRoad = CityDesign.RoadWidth / 2f + 0.2f;
    /// <summary>
    /// Before a level's road begins the ground runs across, from 20 m before to 2 m in under the
    /// road's first piece, whose front edge is turned with the bend.
    /// </summary>
    public const float LeadInFrom = -20f, LeadInTo = 2f;
    /// <summary>Past the level's end, under the stub.</summary>
    public const float PastEnd = 20f;
}

/// <summary>
/// A gate's arch across the road, in the gate's own frame. Its crest tells the two gates apart by
/// shape as well as colour: a ring on the gate that loops the level, an arrow on the one that leads on.
/// </summary>
public static class GateArchLayout
{
    /// <summary>The pillars stand this far out from the road's edges.</summary>
    public const float PillarsOut = 1f;
    public static readonly ScenePiece Pillar = new(new(0, 3f, 0), new(0.8f, 6f, 0.8f));
    /// <summary>The crossbar spans the pillars' outsides.</summary>
    public const float CrossbarY = 6.3f, CrossbarThickness = 0.8f;
    /// <summary>Pennants hung evenly under the crossbar, point down.</summary>
    public const int Pennants = 5;
    public static readonly ScenePiece Pennant = new(new(0, 5.5f, 0), new(0.6f, -1f, 0.1f));

    // The crests sit on the pillars, not over the road: the chase camera and the car's camera pass over the middle.
    public static readonly ScenePiece Ring = new(new(0, 7.6f, 0), new(1.5f, 0.2f, 1.5f));
    /// <summary>The ring's coloured middle, a little in front of it.</summary>
    public static readonly ScenePiece RingInside = new(new(0, 7.6f, -0.06f), new(0.85f, 0.2f, 0.85f));
    public static readonly ScenePiece ArrowShaft = new(new(0, 7.2f, 0), new(0.35f, 0.8f, 0.3f));
    public static readonly ScenePiece ArrowHead = new(new(0, 7.9f, 0), new(1.1f, 0.7f, 0.3f));
}
