/*
 * Checks the render world's list of moving renderers against a plain recomputation. A seeded
 * random walk toggles the static mark, the component or the object of eight renderers, and later
 * destroys some. After each change it steps the host once and compares, so a missed update shows
 * up at the step that caused it.
 */
using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

/// <summary>The moving renderers a host places every frame are exactly the live ones not marked static.</summary>
public class RenderWorldTests
{
    [Fact]
    public void MovingListFollowsEnablingDisablingMarkingAndDestroying()
    {
        var renderers = new List<MeshRenderer>();
        var host = new HeadlessHost(rt => rt.Scenes.Define(new SceneDefinition(0, "dunya", r =>
        {
            for (int i = 0; i < 8; i++)
            {
                var r0 = new GameObject(r, "nesne" + i).AddComponent<MeshRenderer>();
                // Objects 0, 3 and 6 start static, the other five moving.
                r0.IsStatic = i % 3 == 0;
                renderers.Add(r0);
            }
        })));
        host.LoadScene(0);
        var world = host.Runtime.Render;
        var random = new System.Random(5);
        for (int step = 0; step < 400; step++)
        {
            var r = renderers[random.Next(renderers.Count)];
            if (r.GameObject == null || r.GameObject.IsDestroyed) continue;
            switch (random.Next(4))
            {
                case 0: r.IsStatic = !r.IsStatic; break;
                case 1: r.Enabled = !r.Enabled; break;
                case 2: r.GameObject.SetActive(!r.GameObject.ActiveSelf); break;
                // Destroying waits until step 301, so the toggles are first exercised with all
                // eight objects alive.
                default: if (step > 300) r.GameObject.Destroy(); break;
            }
            host.Step(1);

            var expected = renderers.Where(x => !x.GameObject.IsDestroyed && x.Enabled && x.GameObject.ActiveInHierarchy && !x.IsStatic).ToHashSet();
            var moving = world.MovingRenderers.ToArray();
            // Set equality would hide a renderer listed twice, so duplicates are ruled out first.
            Assert.Equal(moving.Length, moving.Distinct().Count());
            Assert.True(expected.SetEquals(moving), $"step {step}");
            Assert.All(moving, m => Assert.Contains(m, world.Renderers.ToArray()));
        }
    }
}
