/*
 * Builds a level's surroundings from simple shapes: a colour set per level, the road laid as short
 * straight pieces, and the houses, tents, trees or shore props beside it. Road and Chunk are
 * separate ways in; both walk a stretch of the spline in fixed steps, turn the distance into a
 * position and heading, and put their shapes under the given parent. Chunk chooses a prop method
 * by level number and hands it a point beside the road, the direction away from the road and a
 * random generator shared by the whole chunk. Nothing is kept between calls, so the arguments
 * alone decide what is built.
 */
using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>What makes each level recognisable at a glance: its ground, road, buildings and props.</summary>
public static class LevelScenery
{
    /// <summary>
    /// Blocks needs at least one colour: Pick indexes it with a random number below its length, and
    /// LevelHazards draws its obstacle accents from it in the same way.
    /// </summary>
    public sealed record Look(Color Ground, Color Road, Color Kerb, Color Mark, Color[] Blocks, Color Roof, Color Sky, Color Fog);

    /// <summary>
    /// Ordered by level, and LevelHazards reads it as Looks[level - 1], so a new entry in the
    /// middle would shift the colours of the levels after it.
    /// </summary>
    public static readonly Look[] Looks =
    {
        new(Color.FromHex(0xc9a77c), Color.FromHex(0x6b5a52), Color.FromHex(0xe8dcc6), Color.FromHex(0xf6e7c1),
            new[] { Color.FromHex(0xc4623f), Color.FromHex(0xe0894d), Color.FromHex(0xd9a45b), Color.FromHex(0xb2503a), Color.FromHex(0xeec07a) },
            Color.FromHex(0x7c3325), Color.FromHex(0xf4c58d), Color.FromHex(0xf7d9b0)),
        new(Color.FromHex(0xdcd6cc), Color.FromHex(0xa39c92), Color.FromHex(0xf2efe9), Color.FromHex(0xffffff),
            new[] { Color.FromHex(0xe8445a), Color.FromHex(0x2d8fd5), Color.FromHex(0xffc83d), Color.FromHex(0x43b581), Color.FromHex(0x9b59d0) },
            Color.FromHex(0xf2efe9), Color.FromHex(0x8fd0f5), Color.FromHex(0xc7e8fa)),
        new(Color.FromHex(0x5fae4a), Color.FromHex(0xb5654a), Color.FromHex(0x8c6a4a), Color.FromHex(0xe9d7b5),
            new[] { Color.FromHex(0x2f7d32), Color.FromHex(0x3f9142), Color.FromHex(0x4f9d3a) },
            Color.FromHex(0x2b5e2b), Color.FromHex(0x9ad8f0), Color.FromHex(0xd2f0e2)),
        new(Color.FromHex(0xf0d9a0), Color.FromHex(0x9a6b45), Color.FromHex(0xffffff), Color.FromHex(0xe0c090),
            new[] { Color.FromHex(0xffffff), Color.FromHex(0x7fc8e8), Color.FromHex(0xf7f0dd) },
            Color.FromHex(0x2d6fb0), Color.FromHex(0x5fc0f0), Color.FromHex(0xbfe8fb)),
    };

    /// <summary>
    /// Lays road, kerbs and lane marks in whole pieces, so the last one may run past the end: from
    /// 0 to 20 the pieces start at 0, 6, 12 and 18, and the last reaches about 24. A positive sink
    /// lowers all of it by that many metres.
    /// </summary>
    public static void Road(GameRuntime rt, Transform parent, Spline spline, float from, float to, Look look, float sink = 0f)
    {
        const float step = 6f;
        for (float d = from; d < to; d += step)
        {
            // Sampled at the piece's middle, because shapes are placed by their centre; a sample
            // at its start would shift the road back by half a step.
            var s = spline.Evaluate(spline.Travel(0, d + step / 2f, 1));
            s = s with { Position = s.Position - new Vector3(0, sink, 0) };
            var rot = MathUtil.LookRotation(s.Forward, Vector3.UnitY);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            // The top only: pieces overlap so that a curve leaves no gap, and a box's end faces would show
            // through the next piece's top as a row of dark dots where the two meet.
            Prims.Shape(rt, "Yol", parent, MeshShape.Plane, s.Position, new Vector3(CityDesign.RoadWidth, 1f, step + 0.3f), look.Road, true)
                .Transform.LocalRotation = rot;
            // The kerb is 0.6 wide and centred 0.3 beyond the road's edge, so its inner side meets
            // the road. The marks at 1.5 either side are half of LevelHazards.LaneWidth and fall
            // on the borders between lanes; at half a step long they leave 3 m gaps.
            foreach (float side in Sides)
            {
                Prims.Box(rt, "Bordur", parent, s.Position + right * (side * (CityDesign.RoadWidth / 2f + 0.3f)) + new Vector3(0, 0.05f, 0),
                    new Vector3(0.6f, 0.4f, step + 0.3f), look.Kerb, true).Transform.LocalRotation = rot;
                // Lane marks are flat: a box's sides and bottom would be four times the vertices, never seen.
                Prims.Shape(rt, "Serit", parent, MeshShape.Plane, s.Position + right * (side * 1.5f) + new Vector3(0, 0.02f, 0),
                    new Vector3(0.14f, 1f, step * 0.5f), look.Mark, true).Transform.LocalRotation = rot;
            }
        }
    }

    private static readonly float[] Sides = { -1f, 1f };

    /// <summary>Scenery of one chunk of one level, both sides of the road.</summary>
    public static void Chunk(GameRuntime rt, Transform parent, int level, Spline spline, float from, float to, Look look, int seed)
    {
        // The props draw from this one generator in turn, so an added, removed or reordered draw
        // changes the props that come after it in the chunk.
        var rnd = new System.Random(seed);
        float spacing = level switch { 1 => 12f, 2 => 18f, 3 => 10f, _ => 16f };
        // Props stand in the middle of their slots: with a spacing of 12, a chunk from 0 to 48
        // gets them at 6, 18, 30 and 42.
        for (float d = from + spacing / 2f; d < to; d += spacing)
        {
            var s = spline.Evaluate(spline.Travel(0, d, 1));
            // The heading is flattened so that houses and props stand upright where the road
            // climbs.
            var rot = MathUtil.LookRotation(new Vector3(s.Forward.X, 0, s.Forward.Z), Vector3.UnitY);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            foreach (float side in Sides)
            {
                // Ground level at height 0, whatever the road's height here, and 1.5 m beyond the
                // road's edge, which clears the kerb.
                var edge = new Vector3(s.Position.X, 0, s.Position.Z) + right * (side * (CityDesign.RoadWidth / 2f + 1.5f));
                switch (level)
                {
                    case 1: MarketHouse(rt, parent, edge, right * side, rot, look, rnd, spacing); break;
                    case 2: SquareProp(rt, parent, edge, right * side, rot, look, rnd); break;
                    case 3: ParkProp(rt, parent, edge, right * side, rot, look, rnd); break;
                    default: ShoreProp(rt, parent, edge, right * side, rot, look, rnd, side); break;
                }
            }
        }
    }

    private static Color Pick(Color[] c, System.Random r) => c[r.Next(c.Length)];

    private static void MarketHouse(GameRuntime rt, Transform p, Vector3 edge, Vector3 outward, Quaternion rot, Look look, System.Random r, float spacing)
    {
        float h = 7f + (float)r.NextDouble() * 8f, w = 6f + (float)r.NextDouble() * 3f;
        // Half the width is added so that the front wall stays 2 m from the edge however wide the
        // house is.
        var c = edge + outward * (2f + w / 2f);
        Prims.Box(rt, "Ev", p, c + new Vector3(0, h / 2f, 0), new Vector3(w, h, spacing - 0.8f), Pick(look.Blocks, r), true).Transform.LocalRotation = rot;
        Prims.Box(rt, "Cati", p, c + new Vector3(0, h + 0.4f, 0), new Vector3(w + 0.8f, 0.8f, spacing - 0.4f), look.Roof, true).Transform.LocalRotation = rot;
        // A shop awning over the pavement, sloping down towards the road.
        var awning = Prims.Box(rt, "Tente", p, edge + outward * 1.4f + new Vector3(0, 3.1f, 0), new Vector3(1.8f, 0.12f, spacing - 2.5f),
            r.Next(2) == 0 ? Color.FromHex(0xe8445a) : Color.FromHex(0x2d8fd5), true);
        var along = Vector3.Transform(Vector3.UnitZ, rot);
        // The sign tells which side of the road the house is on; the windows below reuse it to
        // face the road.
        float tilt = Vector3.Dot(outward, Vector3.Transform(Vector3.UnitX, rot)) > 0 ? -0.35f : 0.35f;
        awning.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(along, tilt) * rot;
        // Windows are flat on the front, facing the road: only that face was ever seen.
        var window = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt < 0 ? MathF.PI / 2f : -MathF.PI / 2f);
        // One row per full 3 m of height, less one for the shop floor: a house 12 high gets rows
        // at 5, 8 and 11, so the top row stays under the roof.
        for (int f = 0; f < (int)(h / 3f) - 1; f++)
            Prims.Shape(rt, "Pencere", p, MeshShape.Plane, c - outward * (w / 2f + 0.05f) + new Vector3(0, 5f + f * 3f, 0), new Vector3(1.1f, 1f, spacing - 5f), Color.FromHex(0xfff1b8), true)
                .Transform.LocalRotation = window;
        if (r.Next(3) == 0) Lamp(rt, p, edge + outward * 0.4f);
    }

    private static void Lamp(GameRuntime rt, Transform p, Vector3 at)
    {
        Prims.Shape(rt, "Direk", p, MeshShape.Cylinder, at + new Vector3(0, 2f, 0), new Vector3(0.15f, 4f, 0.15f), Color.FromHex(0x2a2a30), true);
        Prims.Shape(rt, "Fener", p, MeshShape.Sphere, at + new Vector3(0, 4.2f, 0), new Vector3(0.5f), Color.FromHex(0xfff3c4), true);
    }

    private static void SquareProp(GameRuntime rt, Transform p, Vector3 edge, Vector3 outward, Quaternion rot, Look look, System.Random r)
    {
        var c = edge + outward * (4f + (float)r.NextDouble() * 4f);
        var colour = Pick(look.Blocks, r);
        if (r.Next(3) == 0)
        {
            // A flag pole with a bunting flag.
            Prims.Shape(rt, "Bayrak Diregi", p, MeshShape.Cylinder, edge + outward * 0.8f + new Vector3(0, 3f, 0), new Vector3(0.12f, 6f, 0.12f), Color.FromHex(0xdddddd), true);
            Prims.Box(rt, "Bayrak", p, edge + outward * 1.5f + new Vector3(0, 5.3f, 0), new Vector3(1.4f, 0.9f, 0.05f), colour, true).Transform.LocalRotation = rot;
        }
        // A festival tent: a drum with a cone roof.
        Prims.Shape(rt, "Cadir", p, MeshShape.Cylinder, c + new Vector3(0, 1.5f, 0), new Vector3(5f, 3f, 5f), Color.FromHex(0xfaf6ee), true);
        // The cone is 2.4 high around 4.2, so it rests on the drum's top at 3 and ends at 5.4,
        // where the pennant begins.
        Prims.Shape(rt, "CadirCatisi", p, MeshShape.Cone, c + new Vector3(0, 4.2f, 0), new Vector3(5.6f, 2.4f, 5.6f), colour, true);
        Prims.Shape(rt, "Flama", p, MeshShape.Cone, c + new Vector3(0, 5.8f, 0), new Vector3(0.3f, 0.8f, 0.3f), Pick(look.Blocks, r), true);
    }

    private static void ParkProp(GameRuntime rt, Transform p, Vector3 edge, Vector3 outward, Quaternion rot, Look look, System.Random r)
    {
        var c = edge + outward * (1.5f + (float)r.NextDouble() * 10f);
        float h = 2.5f + (float)r.NextDouble() * 2f;
        Prims.Shape(rt, "Govde", p, MeshShape.Cylinder, c + new Vector3(0, h / 2f, 0), new Vector3(0.5f, h, 0.5f), Color.FromHex(0x7a5230), true);
        float crown = 2.6f + (float)r.NextDouble() * 1.6f;
        // The crown's underside hangs a tenth of its size below the trunk's top, so no gap shows
        // between them.
        Prims.Shape(rt, "Yaprak", p, MeshShape.Sphere, c + new Vector3(0, h + crown * 0.35f, 0), new Vector3(crown, crown * 0.9f, crown), Pick(look.Blocks, r), true);
        if (r.Next(2) == 0)
            Prims.Box(rt, "Cit", p, edge + outward * 0.5f + new Vector3(0, 0.5f, 0), new Vector3(0.8f, 1f, 8f), Color.FromHex(0x3c8a3a), true).Transform.LocalRotation = rot;
        if (r.Next(5) == 0)
            Prims.Shape(rt, "Gol", p, MeshShape.Cylinder, edge + outward * 14f + new Vector3(0, 0.02f, 0), new Vector3(12f, 0.05f, 8f), Color.FromHex(0x4aa8d8), true);
    }

    private static void ShoreProp(GameRuntime rt, Transform p, Vector3 edge, Vector3 outward, Quaternion rot, Look look, System.Random r, float side)
    {
        // Only side tells sea from land; outward points away from the road on both.
        if (side > 0)
        {
            // The sea side: a railing post and now and then a boat.
            Prims.Box(rt, "Korkuluk", p, edge + outward * 0.3f + new Vector3(0, 0.6f, 0), new Vector3(0.15f, 1.2f, 15f), Color.White, true).Transform.LocalRotation = rot;
            if (r.Next(3) == 0)
            {
                var boat = edge + outward * (12f + (float)r.NextDouble() * 20f);
                Prims.Box(rt, "Tekne", p, boat + new Vector3(0, 0.2f, 0), new Vector3(2.2f, 0.9f, 5f), Pick(look.Blocks, r), true).Transform.LocalRotation = rot;
                Prims.Shape(rt, "Yelken", p, MeshShape.Cone, boat + new Vector3(0, 2.4f, 0), new Vector3(0.2f, 3.4f, 2.4f), Color.White, true);
            }
            return;
        }
        var c = edge + outward * (2f + (float)r.NextDouble() * 6f);
        float h = 5f + (float)r.NextDouble() * 2f;
        var trunk = Prims.Shape(rt, "Palmiye", p, MeshShape.Cylinder, c + new Vector3(0, h / 2f, 0), new Vector3(0.4f, h, 0.4f), Color.FromHex(0x9b7047), true);
        // The trunk leans up to 0.15 radians about its middle. The leaves hang from the upright
        // top, so a much larger lean would part them from it.
        trunk.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ((float)r.NextDouble() - 0.5f) * 0.3f);
        for (int k = 0; k < 4; k++)
        {
            var leaf = Prims.Box(rt, "PalmiyeYapragi", p, c + new Vector3(0, h, 0), new Vector3(0.6f, 0.1f, 3.4f), Color.FromHex(0x3e9b4f), true);
            // The right-hand factor acts first: the leaf is pitched, then turned about the trunk.
            // Each leaf is centred on the top, so leaves half a turn apart cross with opposite
            // slopes.
            leaf.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, k * MathF.PI / 2f + 0.4f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f);
        }
        if (r.Next(4) == 0)
            Prims.Box(rt, "Kafe", p, c + outward * 5f + new Vector3(0, 2f, 0), new Vector3(6f, 4f, 8f), Pick(look.Blocks, r), true).Transform.LocalRotation = rot;
    }
}
