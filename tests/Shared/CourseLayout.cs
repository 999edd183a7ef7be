/*
 * Finds the PerformanceManager in the loaded scene and walks its four level groups in order,
 * writing one line per obstacle and then one per coin of each level.
 */
using System.Globalization;
using System.Text;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Testing;

/// <summary>The loaded run scene's course as text: every obstacle (kind, lane, metres along) and every coin's place, level by level.</summary>
internal static class CourseLayout
{
    public static string Of(GameRuntime rt)
    {
        var pm = rt.Scenes.Find("PerformanceManager")!.GetComponent<PerformanceManager>()!;
        var sb = new StringBuilder();
        foreach (var group in new[] { pm.level1Engeller!, pm.level2Engeller!, pm.level3Engeller!, pm.level4Engeller! })
        {
            var kinds = new List<ObstacleKind>();
            // Inactive objects count too, so a level that is switched off is still written out.
            group.GetComponentsInChildren(kinds, includeInactive: true);
            // The invariant culture keeps the decimal point on any machine; 12.34 metres becomes
            // 12.3.
            foreach (var k in kinds) sb.Append(CultureInfo.InvariantCulture, $"{k.Kind} {k.Lane} {k.Along:0.0}\n");
            var gold = new List<GoldTrigger>();
            group.GetComponentsInChildren(gold, includeInactive: true);
            foreach (var g in gold) sb.Append(CultureInfo.InvariantCulture, $"gold {g.Transform.Position.X:0.00} {g.Transform.Position.Z:0.00}\n");
        }
        return sb.ToString();
    }
}
