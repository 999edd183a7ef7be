using System.Numerics;

namespace Vedozurod.Game;

// One table per level of the city (see CityLayout.cs for the units and what the levels share).

/// <summary>Level 1, Çarşı: the market streets, and the start square with its arch behind the runner.</summary>
public static class MarketLevelLayout
{
    public static readonly LevelLayout Level = new("Çarşı", Chunks: 4, Rise: new RoadRise(120f, 360f, 3f));

    /// <summary>Behind the runner's start, so the first view is not the edge of the world.</summary>
    public static readonly ScenePiece StartSquare = new(new(0, -0.16f, -30f), new(CityDesign.RoadWidth + 8f, 0.3f, 60f));
    public static readonly ScenePiece StartArch = new(new(0, 7f, -6f), new(CityDesign.RoadWidth + 4f, 1.2f, 1f));
    public static readonly ScenePiece StartArchLeftFoot = new(new(-(CityDesign.RoadWidth / 2f + 1.5f), 3.5f, -6f), new(1f, 7f, 1f));
    public static readonly ScenePiece StartArchRightFoot = new(new(CityDesign.RoadWidth / 2f + 1.5f, 3.5f, -6f), new(1f, 7f, 1f));
}

/// <summary>Level 2, Meydan: the festival square, flat, with the fountain and the spinning globe on the left.</summary>
public static class SquareLevelLayout
{
    public static readonly LevelLayout Level = new("Meydan", Chunks: 4, Rise: null);

    /// <summary>The fountain's centre: metres along the level, and aside of the road (on the left).</summary>
    public const float FountainAlong = 200f, FountainAside = -22f;
    // Around the fountain's centre.
    public static readonly ScenePiece Pool = new(new(0, 0.4f, 0), new(12f, 0.8f, 12f));
    public static readonly ScenePiece Pedestal = new(new(0, 2.5f, 0), new(2f, 4f, 2f));
    public static readonly ScenePiece Globe = new(new(0, 7f, 0), new(6f));
    // On the globe, in its own unit size, so they turn with it.
    public static readonly ScenePiece FirstContinent = new(new(0.3f, 0.15f, 0.25f), new(0.35f, 0.4f, 0.3f));
    public static readonly ScenePiece SecondContinent = new(new(-0.28f, -0.1f, -0.2f), new(0.3f, 0.35f, 0.35f));
    public static readonly ScenePiece GlobeRing = new(Vector3.Zero, new(1.15f, 0.04f, 1.15f));
    /// <summary>Degrees a second.</summary>
    public const float GlobeSpin = 25f;
}

/// <summary>Level 3, Park: short, over a hill.</summary>
public static class ParkLevelLayout
{
    public static readonly LevelLayout Level = new("Park", Chunks: 2, Rise: new RoadRise(20f, 220f, 5f));
}

/// <summary>Level 4, Sahil: the waterfront, with the sea on the right, the lighthouse across it and the tram on the left.</summary>
public static class WaterfrontLevelLayout
{
    public static readonly LevelLayout Level = new("Sahil", Chunks: 3, Rise: new RoadRise(150f, 270f, 2.5f), GroundRightEdge: SeaFrom + 0.5f);

    /// <summary>The sea starts this far right of the city's centre; the ground stops just under its edge.</summary>
    public const float SeaFrom = 20f, SeaWidth = 120f;
    public const float SeaY = -0.2f, SeaThickness = 0.2f;
    /// <summary>How much longer than the level the sea is, half of it past each end.</summary>
    public const float SeaPastEnds = 60f;

    /// <summary>The lighthouse's foot: metres along the level, and aside of the road, in the sea.</summary>
    public const float LighthouseAlong = 300f, LighthouseAside = 30f;
    /// <summary>Stacked rings, red and white in turn, each a little narrower than the one below.</summary>
    public const int LighthouseRings = 6;
    public const float FirstRingY = 1.5f, RingHeight = 3f, FirstRingWidth = 3.2f, RingNarrowing = 0.2f;
    public static readonly ScenePiece LighthouseLamp = new(new(0, 19.5f, 0), new(2.4f));

    /// <summary>The tram's line: aside of the road, how far above it, and how far in from the level's ends it turns back.</summary>
    public const float TramAside = -14f, TramLineHeight = 0.1f, TramLineInset = 10f;
    public const int TramLinePoints = 13;
    /// <summary>The rails under each stretch of the line, just below it.</summary>
    public const float RailDrop = -0.05f, RailWidth = 1.6f, RailThickness = 0.05f;
    /// <summary>Metres a second.</summary>
    public const float TramSpeed = 6f;
    // The tram's car, around the point it follows.
    public static readonly ScenePiece TramBody = new(new(0, 1.6f, 0), new(2.4f, 2.6f, 9f));
    public static readonly ScenePiece TramStripe = new(new(0, 1.1f, 0), new(2.45f, 0.3f, 9.05f));
    public static readonly ScenePiece TramWindows = new(new(0, 2.2f, 0), new(2.46f, 0.8f, 7.5f));
    public static readonly ScenePiece TramRoof = new(new(0, 3f, 0), new(2.2f, 0.2f, 8.6f));
}
