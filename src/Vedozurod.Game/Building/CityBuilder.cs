using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>Builds the four levels of <see cref="CityDesign"/>: splines, junctions, parts, zones and scenery.</summary>
public sealed class CityBuilder
{
    private readonly GameRuntime _rt;

    public CityBuilder(GameRuntime rt) => _rt = rt;

    public Spline[] Splines { get; } = new Spline[4];
    public JunctionSwitch[] Junctions { get; } = new JunctionSwitch[4];
    public PerformanceManager Parts { get; private set; } = null!;
    /// <summary>Every level part, [level-1][0] root, [1] entrance, [2..] continuations, [^1] obstacles.</summary>
    public List<GameObject>[] LevelParts { get; } = { new(), new(), new(), new() };
    public Func<InGameManager?> Game { get; set; } = () => InGameManager.Instance;
    /// <summary>Each level's entrance event, [level-1].</summary>
    public TrackEvent[] Entrances { get; } = new TrackEvent[4];
    /// <summary>What hangs over the road (the arches' crossbars and flags), which the chase camera keeps out of.</summary>
    public List<Transform> Crossbars { get; } = new();

    public void Build()
    {
        var track = new GameObject(_rt, "Parkur");
        for (int l = 1; l <= 4; l++)
        {
            var go = new GameObject(_rt, "Yol" + l, track.Transform);
            Splines[l - 1] = go.AddComponent<Spline>();
            Splines[l - 1].SetPoints(CityDesign.LevelPoints(l).ToArray());
        }
        for (int l = 1; l <= 4; l++) BuildJunction(l);

        var manager = new GameObject(_rt, "PerformanceManager");
        Parts = manager.AddComponent<PerformanceManager>();
        for (int l = 1; l <= 4; l++) BuildLevel(l);
        AssignParts();
        for (int l = 1; l <= 4; l++) BuildZones(l);
    }

    /// <summary>Switches on the first parts of one level and off every other part.</summary>
    public void ShowOnly(int level)
    {
        for (int l = 1; l <= 4; l++)
        {
            var parts = LevelParts[l - 1];
            for (int i = 0; i < parts.Count; i++) parts[i].SetActive(l == level && i <= 2);
        }
    }

    private void BuildJunction(int level)
    {
        var from = Splines[level - 1];
        var to = Splines[level % 4];
        int at = CityDesign.JunctionPointIndex(level);
        var go = new GameObject(_rt, "Kavsak" + level);
        go.Transform.Position = from.Evaluate(from.GetPointPercent(at)).Position;
        var node = go.AddComponent<Node>();
        node.AddConnection(from, at);
        node.AddConnection(to, 0);
        var junction = go.AddComponent<JunctionSwitch>();
        junction.Bridges = new[] { new Bridge { Active = false, A = 0, B = 1, ADirection = 0, BDirection = 1 } };
        Junctions[level - 1] = junction;
    }

    private void BuildLevel(int level)
    {
        var look = LevelScenery.Looks[level - 1];
        var spline = Splines[level - 1];
        var parts = LevelParts[level - 1];
        float len = CityDesign.LevelLength(level);
        string tag = "Level" + level;

        var root = new GameObject(_rt, tag);
        float z0 = CityDesign.LevelStartZ(level);
        Ground(level, root.Transform, z0, len, look);
        Backdrop(level, root.Transform, z0, len, look);
        if (level == 1)
        {
            // The start square behind the runner, so the first view is not the edge of the world.
            Prims.Box(_rt, "BaslangicMeydani", root.Transform, new Vector3(0, -0.16f, -30f), new Vector3(CityDesign.RoadWidth + 8f, 0.3f, 60f), look.Road, true);
            Crossbars.Add(Prims.Box(_rt, "BaslangicKemeri", root.Transform, new Vector3(0, 7f, -6f), new Vector3(CityDesign.RoadWidth + 4f, 1.2f, 1f), UiKit.Festival, true).Transform);
            Prims.Box(_rt, "KemerAyagiSol", root.Transform, new Vector3(-CityDesign.RoadWidth / 2f - 1.5f, 3.5f, -6f), new Vector3(1f, 7f, 1f), UiKit.Gold, true);
            Prims.Box(_rt, "KemerAyagiSag", root.Transform, new Vector3(CityDesign.RoadWidth / 2f + 1.5f, 3.5f, -6f), new Vector3(1f, 7f, 1f), UiKit.Gold, true);
        }
        parts.Add(root);

        int chunks = CityDesign.ChunksPerLevel[level - 1];
        for (int k = 0; k < chunks; k++)
        {
            var chunk = new GameObject(_rt, k == 0 ? tag + "Giris" : $"{tag}Devam{k}");
            float from = k * CityDesign.Chunk, to = (k + 1) * CityDesign.Chunk;
            LevelScenery.Road(_rt, chunk.Transform, spline, from, to, look);
            LevelScenery.Chunk(_rt, chunk.Transform, level, spline, from, to, look, seed: level * 100 + k);
            // The stub runs over the next level's entrance: its road sits a little lower, so where
            // both are on the next level's road shows instead of the two flickering.
            if (k == chunks - 1) LevelScenery.Road(_rt, chunk.Transform, spline, to, to + CityDesign.Stub, look, sink: 0.08f);
            parts.Add(chunk);
        }
        var hazards = new GameObject(_rt, tag + "Engeller");
        LevelHazards.Build(_rt, hazards, level, spline);
        parts.Add(hazards);

        // Everything starts off; the first entrance event switches level 1 on.
        foreach (var p in parts) p.SetActive(level == 1 && (p == parts[0] || p == parts[1] || p == parts[2]));
    }

    /// <summary>
    /// The ground on both sides of the road, in strips that reach just under the kerbs: a software
    /// renderer pays for every pixel of ground the road hides, and the road covers most of the view.
    /// </summary>
    private void Ground(int level, Transform parent, float z0, float len, LevelScenery.Look look)
    {
        // Flat pieces at the height of the ground's top: nothing below it is ever seen, and every
        // vertex costs the frame too.
        const float step = 6f, reach = 80f, y = -0.25f;
        // The kerbs end 0.6 m beyond the road's edge; the strips reach 0.4 m in under them.
        const float under = CityDesign.RoadWidth / 2f + 0.2f;
        // The waterfront's sea starts at x = 20 on the right; the ground stops under its edge.
        float rightLimit = level == 4 ? 20.5f : reach;
        // Before the level's road begins the ground runs across, and on under the road's first piece,
        // whose front edge is turned with the bend.
        Prims.Shape(_rt, "Zemin", parent, MeshShape.Plane, new Vector3((-reach + rightLimit) / 2f, y, z0 - 9f), new Vector3(reach + rightLimit, 1f, 22f), look.Ground, true);
        for (float z = z0; z < z0 + len + 20f; z += step)
        {
            float a = z, b = MathF.Min(z + step, z0 + len + 20f);
            float lo = float.MaxValue, hi = float.MinValue;
            for (int i = 0; i <= 4; i++)
            {
                float x = CityDesign.CentreAt(level, a + (b - a) * i / 4f).X;
                lo = MathF.Min(lo, x);
                hi = MathF.Max(hi, x);
            }
            // A bend within the step moves the road's edge: each strip reaches the farthest the edge gets.
            float leftEnd = hi - under, rightStart = lo + under;
            float mid = (a + b) / 2f, length = b - a + 0.1f;
            Prims.Shape(_rt, "Zemin", parent, MeshShape.Plane, new Vector3((-reach + leftEnd) / 2f, y, mid), new Vector3(leftEnd + reach, 1f, length), look.Ground, true);
            if (rightStart < rightLimit)
                Prims.Shape(_rt, "Zemin", parent, MeshShape.Plane, new Vector3((rightStart + rightLimit) / 2f, y, mid), new Vector3(rightLimit - rightStart, 1f, length), look.Ground, true);
        }
    }

    private void Backdrop(int level, Transform parent, float z0, float len, LevelScenery.Look look)
    {
        switch (level)
        {
            case 2:
                // The square's centrepiece: the fountain and the spinning globe on its pedestal.
                var centre = CityDesign.CentreAt(2, z0 + 200f) + new Vector3(-22f, 0, 0);
                Prims.Shape(_rt, "Havuz", parent, MeshShape.Cylinder, centre + new Vector3(0, 0.4f, 0), new Vector3(12f, 0.8f, 12f), Color.FromHex(0x7fc8e8), true);
                Prims.Shape(_rt, "Kaide", parent, MeshShape.Cylinder, centre + new Vector3(0, 2.5f, 0), new Vector3(2f, 4f, 2f), Color.FromHex(0xe8e2d6), true);
                var globe = Prims.Shape(_rt, "Kure", parent, MeshShape.Sphere, centre + new Vector3(0, 7f, 0), new Vector3(6f), Color.FromHex(0x2d8fd5));
                Prims.Box(_rt, "Kita1", globe.Transform, new Vector3(0.3f, 0.15f, 0.25f), new Vector3(0.35f, 0.4f, 0.3f), Color.FromHex(0x43b581));
                Prims.Box(_rt, "Kita2", globe.Transform, new Vector3(-0.28f, -0.1f, -0.2f), new Vector3(0.3f, 0.35f, 0.35f), Color.FromHex(0x43b581));
                Prims.Shape(_rt, "Halka", globe.Transform, MeshShape.Cylinder, Vector3.Zero, new Vector3(1.15f, 0.04f, 1.15f), UiKit.Gold);
                globe.AddComponent<EarthSpinScript>().speed = 25f;
                break;
            case 4:
                Prims.Box(_rt, "Deniz", parent, new Vector3(80f, -0.2f, z0 + len / 2f), new Vector3(120f, 0.2f, len + 60f), Color.FromHex(0x2f86c8), true);
                var lh = CityDesign.CentreAt(4, z0 + 300f) + new Vector3(30f, 0, 0);
                for (int i = 0; i < 6; i++)
                    Prims.Shape(_rt, "Fener", parent, MeshShape.Cylinder, lh + new Vector3(0, 1.5f + i * 3f, 0), new Vector3(3.2f - i * 0.2f, 3f, 3.2f - i * 0.2f),
                        i % 2 == 0 ? Color.White : Color.FromHex(0xe8445a), true);
                Prims.Shape(_rt, "FenerIsigi", parent, MeshShape.Sphere, lh + new Vector3(0, 19.5f, 0), new Vector3(2.4f), Color.FromHex(0xfff3a0), true);
                Tram(parent, z0, len);
                break;
        }
    }

    /// <summary>
    /// A tram on the promenade beside the road: at the end of its line a node sends it back to the
    /// start through a fixed redirect.
    /// </summary>
    private void Tram(Transform parent, float z0, float len)
    {
        var line = new GameObject(_rt, "TramvayHatti", parent).AddComponent<Spline>();
        var points = new SplinePoint[13];
        for (int i = 0; i < points.Length; i++)
        {
            float z = z0 + 10f + i * (len - 20f) / (points.Length - 1);
            points[i] = new SplinePoint(CityDesign.CentreAt(4, z) + new Vector3(-14f, 0, 0) with { Y = 0.1f });
        }
        line.SetPoints(points);
        for (int i = 0; i < points.Length; i++)
            Prims.Box(_rt, "Ray", parent, points[i].Position + new Vector3(0, -0.05f, 0), new Vector3(1.6f, 0.05f, (len - 20f) / (points.Length - 1)), Color.FromHex(0x6d6d75), true);
        var end = new GameObject(_rt, "HatSonu", parent).AddComponent<Node>();
        end.AddConnection(line, points.Length - 1);

        var tram = new GameObject(_rt, "Tramvay", parent);
        var follower = tram.AddComponent<SplineFollower>();
        follower.Spline = line;
        follower.FollowSpeed = 6f;
        follower.Wrap = WrapMode.Default;
        var redirect = tram.AddComponent<NodeConnector>();
        redirect.targetSpline = line;
        redirect.targetPointIndex = 0;
        Prims.Box(_rt, "Govde", tram.Transform, new Vector3(0, 1.6f, 0), new Vector3(2.4f, 2.6f, 9f), Color.FromHex(0xf2c33d));
        Prims.Box(_rt, "Serit", tram.Transform, new Vector3(0, 1.1f, 0), new Vector3(2.45f, 0.3f, 9.05f), Color.FromHex(0xe8445a));
        Prims.Box(_rt, "Camlar", tram.Transform, new Vector3(0, 2.2f, 0), new Vector3(2.46f, 0.8f, 7.5f), Color.FromHex(0x9fd3f0));
        Prims.Box(_rt, "Cati", tram.Transform, new Vector3(0, 3f, 0), new Vector3(2.2f, 0.2f, 8.6f), Color.White);
    }

    private void AssignParts()
    {
        var p = Parts;
        var l1 = LevelParts[0]; var l2 = LevelParts[1]; var l3 = LevelParts[2]; var l4 = LevelParts[3];
        p.level1 = l1[0]; p.level1Giris = l1[1]; p.level1GirisDevam1 = l1[2]; p.level1GirisDevam2 = l1[3]; p.level1GirisDevam3 = l1[4]; p.level1Engeller = l1[5];
        p.level2 = l2[0]; p.level2Giris = l2[1]; p.level2Devam1 = l2[2]; p.level2Devam2 = l2[3]; p.level2Devam3 = l2[4]; p.level2Engeller = l2[5];
        p.level3 = l3[0]; p.level3Giris = l3[1]; p.level3Devam1 = l3[2]; p.level3Engeller = l3[3];
        p.level4 = l4[0]; p.level4Giris = l4[1]; p.level4Devam1 = l4[2]; p.level4Devam2 = l4[3]; p.level4Engeller = l4[4];
    }

    /// <summary>The part switches of one level, as the scene binds them: root, entrance, continuations, obstacles.</summary>
    private Action<bool>[] Switches(int level)
    {
        var p = Parts;
        return level switch
        {
            1 => new Action<bool>[] { p.level1AcKapat, p.level1StartAcKapat, p.level1Devam1AcKapat, p.level1Devam2AcKapat, p.level1Devam3AcKapat, p.level1EngellerAcKapat },
            2 => new Action<bool>[] { p.level2AcKapat, p.level2StartAcKapat, p.level2Devam1AcKapat, p.level2Devam2AcKapat, p.level2Devam3AcKapat, p.level2EngellerAcKapat },
            3 => new Action<bool>[] { p.level3AcKapat, p.level3GirisAcKapat, p.level3Devam1AcKapat, p.level3EngellerAcKapat },
            _ => new Action<bool>[] { p.level4AcKapat, p.level4StartAcKapat, p.level4Devam1AcKapat, p.level4Devam2AcKapat, p.level4EngellerAcKapat },
        };
    }

    private void BuildZones(int level)
    {
        var spline = Splines[level - 1];
        float len = CityDesign.LevelLength(level);
        int chunks = CityDesign.ChunksPerLevel[level - 1];
        var own = Switches(level);
        int next = level % 4 + 1;
        var nextSw = Switches(next);

        // Entrance: this level on, the others off, the gate shows its next variant.
        var entrance = Zone(spline, CityDesign.EntranceAt, "Giris" + level).AddComponent<TrackEvent>();
        Entrances[level - 1] = entrance;
        for (int other = 1; other <= 4; other++)
        {
            if (other == level) continue;
            foreach (var sw in Switches(other)) entrance.OnPlayerEnter.Add(() => sw(false));
        }
        entrance.OnPlayerEnter.Add(() => own[0](true));
        entrance.OnPlayerEnter.Add(() => own[1](true));
        entrance.OnPlayerEnter.Add(() => own[2](true));
        for (int k = 3; k < own.Length - 1; k++) { var sw = own[k]; entrance.OnPlayerEnter.Add(() => sw(false)); }
        entrance.OnPlayerEnter.Add(() => own[^1](true));
        entrance.OnPlayerEnter.Add(LevelParts[level - 1][^1].GetComponent<LevelObstacles>()!.ResetLap);
        var env = _rt.Scenes.Current.Environment;
        var look = LevelScenery.Looks[level - 1];
        entrance.OnPlayerEnter.Add(() => { env.Background = look.Sky; env.FogColor = look.Fog; });
        if (level > 1) entrance.OnPlayerEnter.Add(() => Game()?.SpeedEkleme());
        if (level == 1) entrance.OnPlayerEnter.Add(() => Game()?.GecisCloseLevel4(false));

        // Chunk changes: 10 m before chunk k-1 ends, chunk k+1 comes on and chunk k-2 goes off
        // (own[1 + c] switches chunk c).
        for (int k = 1; k < chunks; k++)
        {
            var ev = Zone(spline, k * CityDesign.Chunk - 10f, $"Parca{level}_{k}").AddComponent<TrackEvent>();
            if (k + 1 < chunks) { var on = own[2 + k]; ev.OnPlayerEnter.Add(() => on(true)); }
            if (k >= 2) { var off = own[k - 1]; ev.OnPlayerEnter.Add(() => off(false)); }
        }

        // Near the end: prepare the next level, whose road the stub runs onto (level 1's obstacles and
        // far chunks through levelgecis, only for a new map). A lap that loops jumps back onto this
        // level's entrance chunk, off since the runner passed 230 m: it must be on before the jump.
        var prepare = Zone(spline, len - 40f, "Hazirlik" + level).AddComponent<TrackEvent>();
        if (level == 1) prepare.OnPlayerEnter.Add(() => Parts.levelgecis(1));
        prepare.OnPlayerEnter.Add(() => nextSw[0](true));
        prepare.OnPlayerEnter.Add(() => nextSw[1](true));
        prepare.OnPlayerEnter.Add(() => own[1](true));

        // Wrap zone: each level loops unless its new-map gate is crossed.
        Zone(spline, CityDesign.WrapZoneAt, "Dongu" + level).AddComponent<PerformanceTrigger>().loopActive = true;

        // The gate: first lap a loop-map arch, second lap a new-map arch.
        var gate = new GameObject(_rt, "Kapi" + level);
        var loopGate = Zone(spline, CityDesign.GateAt, "DonguKapisi" + level, gate.Transform);
        var loopMap = loopGate.AddComponent<MapTrigger>();
        loopMap.isLoopMap = true; loopMap.mapLevel = level;
        Arch(loopGate.Transform, UiKit.Sea, loop: true);
        var newGate = Zone(spline, CityDesign.GateAt, "YeniHaritaKapisi" + level, gate.Transform);
        var newMap = newGate.AddComponent<MapTrigger>();
        newMap.isNewMap = true; newMap.mapLevel = level;
        Arch(newGate.Transform, UiKit.Gold, loop: false);
        loopGate.SetActive(false);
        newGate.SetActive(false);
        var changed = gate.AddComponent<MapChanged>();
        changed.map1 = loopGate;
        changed.map2 = newGate;
        gate.SetActive(false);
        entrance.OnPlayerEnter.Insert(0, () => { gate.SetActive(false); gate.SetActive(true); });
    }

    private GameObject Zone(Spline spline, float atMetres, string name, Transform? parent = null)
    {
        var s = spline.Evaluate(spline.Travel(0, atMetres, 1));
        var go = new GameObject(_rt, name, parent);
        go.Transform.Position = s.Position;
        go.Transform.Rotation = MathUtil.LookRotation(s.Forward, Vector3.UnitY);
        var box = go.AddComponent<BoxCollider>();
        // A long frame (up to a quarter of a second) carries the runner several metres at once, clean
        // over a thin zone, and the parts it switches stay off. The zone reaches on ahead so such a
        // frame still lands in it; its near face, where a runner comes in at a steady frame rate,
        // stays where it was, so every other run meets it at the same frame as before.
        box.Size = CityLayout.ZoneSize + new Vector3(0, 0, CityLayout.ZoneReach);
        box.Center = CityLayout.ZoneCentre + new Vector3(0, 0, CityLayout.ZoneReach / 2f);
        return go;
    }

    /// <summary>
    /// A gate arch. Its crest tells the two gates apart by shape as well as colour: a ring on the
    /// gate that loops the level, an arrow on the gate that leads on.
    /// </summary>
    private void Arch(Transform zone, Color colour, bool loop)
    {
        // On the pillars, not over the road: the chase camera and the car's camera pass over the middle.
        float half = CityDesign.RoadWidth / 2f + 1f;
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f); // a disc's face towards the runner
        foreach (float x in new[] { -half, half })
        {
            if (loop)
            {
                Prims.Shape(_rt, "Halka", zone, MeshShape.Cylinder, new Vector3(x, 7.6f, 0), new Vector3(1.5f, 0.2f, 1.5f), Color.White).Transform.LocalRotation = facing;
                Prims.Shape(_rt, "HalkaIci", zone, MeshShape.Cylinder, new Vector3(x, 7.6f, -0.06f), new Vector3(0.85f, 0.2f, 0.85f), colour).Transform.LocalRotation = facing;
            }
            else
            {
                Prims.Box(_rt, "OkGovdesi", zone, new Vector3(x, 7.2f, 0), new Vector3(0.35f, 0.8f, 0.3f), Color.White);
                Prims.Shape(_rt, "OkUcu", zone, MeshShape.Cone, new Vector3(x, 7.9f, 0), new Vector3(1.1f, 0.7f, 0.3f), Color.White);
            }
        }
        Prims.Box(_rt, "KemerSol", zone, new Vector3(-half, 3f, 0), new Vector3(0.8f, 6f, 0.8f), colour);
        Prims.Box(_rt, "KemerSag", zone, new Vector3(half, 3f, 0), new Vector3(0.8f, 6f, 0.8f), colour);
        Crossbars.Add(Prims.Box(_rt, "KemerUst", zone, new Vector3(0, 6.3f, 0), new Vector3(half * 2f + 0.8f, 0.8f, 0.8f), colour).Transform);
        for (int i = 0; i < 5; i++)
            Crossbars.Add(Prims.Shape(_rt, "Flama", zone, MeshShape.Cone, new Vector3(-half + (i + 0.5f) * half * 2f / 5f, 5.5f, 0), new Vector3(0.6f, -1f, 0.1f),
                i % 2 == 0 ? UiKit.Festival : Color.White).Transform);
    }
}
