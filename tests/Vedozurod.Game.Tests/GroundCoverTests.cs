using System.Numerics;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Game.Tests;

/// <summary>The ground is laid in strips beside the road: between them and the road no sky may show.</summary>
public class GroundCoverTests
{
    private static readonly string[] Surfaces = { "Zemin", "Yol", "Bordur", "Deniz", "BaslangicMeydani" };

    [Fact]
    public void EveryLevelsGroundRoadAndSeaLeaveNoGapFromEdgeToEdge()
    {
        var host = new HeadlessHost(GameSetup.DefineScenes, seed: 3);
        host.LoadScene(RunScene.Index);
        // Each level's surfaces as the inverse of their placement, bucketed by 10 m of Z.
        var buckets = new Dictionary<(int Level, int Z), List<Matrix4x4>>();
        host.Runtime.Scenes.ForEachObject(g =>
        {
            if (Array.IndexOf(Surfaces, g.Name) < 0 || g.GetComponent<MeshRenderer>() is not { IsStatic: true }) return;
            int level = LevelOf(g.Transform);
            if (level == 0) return;
            var m = g.Transform.LocalToWorldMatrix;
            Assert.True(Matrix4x4.Invert(m, out var inverse));
            // A footprint's reach in Z: its centre plus its half extent along any axis.
            float reach = StaticReach(m);
            for (int z = (int)MathF.Floor((m.M43 - reach) / 10f); z <= (int)MathF.Floor((m.M43 + reach) / 10f); z++)
            {
                if (!buckets.TryGetValue((level, z), out var list)) buckets[(level, z)] = list = new List<Matrix4x4>();
                list.Add(inverse);
            }
        });

        for (int level = 1; level <= 4; level++)
        {
            float z0 = CityDesign.LevelStartZ(level), len = CityDesign.LevelLength(level);
            var gaps = new List<string>();
            for (float z = z0 - 19.75f; z < z0 + len + 19.75f && gaps.Count < 5; z += 0.5f)
                for (float x = -79.75f; x < 79.75f && gaps.Count < 5; x += 0.5f)
                    if (!Covered(buckets, level, new Vector3(x, 0, z))) gaps.Add($"({x}, {z})");
            Assert.True(gaps.Count == 0, $"level {level}: nothing under {string.Join(", ", gaps)}");
        }
    }

    private static bool Covered(Dictionary<(int, int), List<Matrix4x4>> buckets, int level, Vector3 p)
    {
        if (!buckets.TryGetValue((level, (int)MathF.Floor(p.Z / 10f)), out var list)) return false;
        foreach (var inverse in list)
        {
            var local = Vector3.Transform(p, inverse);
            if (MathF.Abs(local.X) <= 0.5f && MathF.Abs(local.Z) <= 0.5f) return true;
        }
        return false;
    }

    private static float StaticReach(in Matrix4x4 m)
        => 0.5f * (new Vector3(m.M11, m.M12, m.M13).Length() + new Vector3(m.M31, m.M32, m.M33).Length());

    // Level parts are the roots named "Level1" … and their chunks "Level1Giris", "Level1Devam2" ….
    private static int LevelOf(Transform t)
    {
        while (t.Parent != null) t = t.Parent;
        string name = t.GameObject.Name;
        return name.Length >= 6 && name.StartsWith("Level", StringComparison.Ordinal) && char.IsDigit(name[5]) ? name[5] - '0' : 0;
    }
}
