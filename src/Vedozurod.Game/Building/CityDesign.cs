using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The festival city: four levels one after another along +Z, so the chase camera always sits behind.
///
///   1 Çarşı   market streets   480 m  entrance + 3 continuations   warm brick, awnings, lamps
///   2 Meydan  festival square  480 m  entrance + 3 continuations   stone plaza, tents, flags, the globe
///   3 Park    the park         240 m  entrance + 1 continuation    grass, trees, hedges, a pond
///   4 Sahil   the waterfront   360 m  entrance + 2 continuations   sand, sea, palms, lighthouse, tram
///
/// Each level is one spline that runs on 20 m past its junction node (the stub). The node joins the
/// level's spline with the start of the next level's (level 4's with level 1's, a new lap of the
/// city); its junction switch (the run controller's level1 … level4) has one bridge, forward only.
///
/// A lap of a level: a wrap zone at 32 m makes the follower loop; at 55 m stands the level's gate,
/// a <see cref="MapChanged"/> whose two variants are a loop-map zone (blue arch) and a new-map zone
/// (golden arch). The entrance event at 26 m switches the gate off and on, so the first lap shows the
/// loop gate — the runner loops the level — and the second lap the new-map gate, whose crossing
/// opens the junction and stops looping: the runner goes on to the next level. Every level is
/// therefore run twice, then the next; after level 4 the city starts again, one step faster.
///
/// Level parts (<see cref="PerformanceManager"/>): root = ground and backdrop, entrance and
/// continuations = 120 m chunks of road and scenery, obstacles = the level's gold, power-ups and
/// obstacles (<see cref="LevelHazards"/>). Events:
/// at a level's entrance its root, entrance, first continuation and obstacles come on and every
/// other level's parts go off; 10 m before each chunk ends the next chunk comes on and the one
/// before it goes off; 40 m before the end the next level's root and entrance come on, so the road
/// goes on past the stub, and the level's own entrance comes on again, which a lap that loops lands
/// on (level 1 also shows level 2's obstacles and drops its far chunks through levelgecis, only when
/// a new map was chosen). At most <see cref="MaxActiveParts"/> parts are on at once.
///
/// Pickups and hazards all live in the obstacles group, in rows across the three lanes from 70 m to
/// 30 m before the level's end: each row leaves a lane free (the gold before it leads there) or can
/// be jumped (barriers, hedges: 0.9 m) or slid under (banners from 1.3 m); the first row always
/// blocks the middle lane. Rows come closer level by level (34, 30, 26, 23 m) and block two lanes
/// more often; levels 1, 2 and 4 have a festival bus that drives off the road when the runner is
/// 24 m away. Every third row has a power-up, the four kinds in turn.
/// That group stays on for both laps of a level, so it is not restored by switching it: the
/// level's entrance event calls <see cref="LevelObstacles.ResetLap"/>, which puts every collected
/// coin and power-up, knocked-away obstacle and driven-off bus back as the scene placed it. A new
/// lap of a level therefore always has its gold again; within one lap a piece counts once.
///
/// Each level's own numbers (name, chunks, rise, backdrop) are in its table in LevelLayouts.cs;
/// what the levels share (ground, zones, gate arches) in CityLayout.cs.
/// </summary>
public static class CityDesign
{
    public const float RoadWidth = 10f;
    public const float Chunk = 120f;
    public const float Stub = 20f;
    public const float PointSpacing = 20f;
    public const int MaxActiveParts = 9;
    // Every zone of a level lies beyond the previous level's stub, which runs over this level's road.
    public const float EntranceAt = 26f, WrapZoneAt = 32f, GateAt = 55f;

    public static readonly int[] ChunksPerLevel = Array.ConvertAll(CityLayout.Levels, l => l.Chunks);
    public static readonly string[] LevelNames = Array.ConvertAll(CityLayout.Levels, l => l.Name);

    /// <summary>The road sways across the whole city in two waves, a long one and a short one: metres either way, and metres per radian.</summary>
    public const float LongSway = 14f, LongSwayScale = 150f, ShortSway = 5f, ShortSwayScale = 47f;

    public static float LevelLength(int level) => ChunksPerLevel[level - 1] * Chunk;

    public static float LevelStartZ(int level)
    {
        float z = 0;
        for (int l = 1; l < level; l++) z += LevelLength(l);
        return z;
    }

    /// <summary>The centre line of a level: gentle bends and each level's own height profile.</summary>
    public static List<SplinePoint> LevelPoints(int level)
    {
        float z0 = LevelStartZ(level);
        float len = LevelLength(level) + Stub;
        var points = new List<SplinePoint>();
        for (float d = 0; d <= len + 0.01f; d += PointSpacing / 2f)
            points.Add(new SplinePoint(CentreAt(level, z0 + d)));
        return points;
    }

    /// <summary>One continuous centre line through the whole city, so the level seams meet exactly.</summary>
    public static Vector3 CentreAt(int level, float z)
    {
        float x = LongSway * MathF.Sin(z / LongSwayScale) + ShortSway * MathF.Sin(z / ShortSwayScale);
        float y = 0f;
        if (level >= 1 && level <= CityLayout.Levels.Length && CityLayout.Levels[level - 1].Rise is { } rise)
        {
            float z0 = LevelStartZ(level);
            y = Hill(z, z0 + rise.From, z0 + rise.To, rise.Height);
        }
        return new Vector3(x, y, z);
    }

    private static float Hill(float z, float from, float to, float height)
    {
        if (z <= from || z >= to) return 0f;
        float u = (z - from) / (to - from);
        return height * 0.5f * (1f - MathF.Cos(u * MathF.Tau));
    }

    /// <summary>Index of the junction node's point on a level's spline: the level's end, before the stub.</summary>
    public static int JunctionPointIndex(int level) => (int)MathF.Round(LevelLength(level) / (PointSpacing / 2f));
}
