using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Builds the four levels of <see cref="CityDesign"/>: splines, junctions, parts, zones and scenery,
/// placed by the city's layout tables (<see cref="CityLayout"/> and one table per level).
/// </summary>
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
    /// <summary>The course seed the obstacles and gold are laid out from; null for the fixed layout.</summary>
    public int? Course { get; init; }
    /// <summary>Each level's entrance event, [level-1].</summary>
    public TrackEvent[] Entrances { get; } = new TrackEvent[4];
    /// <summary>What hangs over the road (the arches' crossbars and flags), which the chase camera keeps out of.</summary>
    public List<Transform> Crossbars { get; } = new();

    public void Build()
    {
        foreach (var _ in BuildSteps()) { }
    }

    /// <summary><see cref="Build"/> in steps: a stretch of scenery or a level's obstacles at a time.</summary>
    public IEnumerable<bool> BuildSteps()
    {
        var track = new GameObject(_rt, "Parkur");
        for (int l = 1; l <= 4; l++)
        {
            var go = new GameObject(_rt, "Yol" + l, track.Transform);
            Splines[l - 1] = go.AddComponent<Spline>();
            Splines[l - 1].SetPoints(CityDesign.LevelPoints(l).ToArray());
        }
        yield return true;
        for (int l = 1; l <= 4; l++) BuildJunction(l);

        var manager = new GameObject(_rt, "PerformanceManager");
        Parts = manager.AddComponent<PerformanceManager>();
        yield return true;
        for (int l = 1; l <= 4; l++)
            foreach (var step in BuildLevel(l)) yield return step;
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

    private IEnumerable<bool> BuildLevel(int level)
    {
        var look = LevelScenery.Looks[level - 1];
        var spline = Splines[level - 1];
        var parts = LevelParts[level - 1];
        float len = CityDesign.LevelLength(level);
        string tag = "Level" + level;

        var root = new GameObject(_rt, tag);
        float z0 = CityDesign.LevelStartZ(level);
        Ground(level, root.Transform, z0, len, look);
        yield return true;
        Backdrop(level, root.Transform, z0, len, look);
        if (level == 1)
        {
            // The start square behind the runner, so the first view is not the edge of the world.
            Box("BaslangicMeydani", root.Transform, MarketLevelLayout.StartSquare, look.Road, true);
            Crossbars.Add(Box("BaslangicKemeri", root.Transform, MarketLevelLayout.StartArch, UiKit.Festival, true).Transform);
            Box("KemerAyagiSol", root.Transform, MarketLevelLayout.StartArchLeftFoot, UiKit.Gold, true);
            Box("KemerAyagiSag", root.Transform, MarketLevelLayout.StartArchRightFoot, UiKit.Gold, true);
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
            if (k == chunks - 1) LevelScenery.Road(_rt, chunk.Transform, spline, to, to + CityDesign.Stub, look, sink: CityLayout.StubSink);
            parts.Add(chunk);
            yield return true;
        }
        var hazards = new GameObject(_rt, tag + "Engeller");
        LevelHazards.Build(_rt, hazards, level, spline, Course);
        parts.Add(hazards);
        yield return true;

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
        const float step = GroundLayout.Step, reach = GroundLayout.Reach, y = GroundLayout.Height;
        const float under = GroundLayout.UnderRoad;
        float rightLimit = CityLayout.Levels[level - 1].GroundRightEdge;
        // Across the whole width where the level's road begins.
        const float leadInMid = (GroundLayout.LeadInFrom + GroundLayout.LeadInTo) / 2f, leadIn = GroundLayout.LeadInTo - GroundLayout.LeadInFrom;
        Prims.Shape(_rt, "Zemin", parent, MeshShape.Plane, new Vector3((-reach + rightLimit) / 2f, y, z0 + leadInMid), new Vector3(reach + rightLimit, 1f, leadIn), look.Ground, true);
        float end = z0 + len + GroundLayout.PastEnd;
        for (float z = z0; z < end; z += step)
        {
            float a = z, b = MathF.Min(z + step, end);
            float lo = float.MaxValue, hi = float.MinValue;
            for (int i = 0; i <= GroundLayout.EdgeSamples; i++)
            {
                float x = CityDesign.CentreAt(level, a + (b - a) * i / (float)GroundLayout.EdgeSamples).X;
                lo = MathF.Min(lo, x);
                hi = MathF.Max(hi, x);
            }
            // A bend within the step moves the road's edge: each strip reaches the farthest the edge gets.
            float leftEnd = hi - under, rightStart = lo + under;
            float mid = (a + b) / 2f, length = b - a + GroundLayout.Overlap;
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
            {
                // The square's centrepiece: the fountain and the spinning globe on its pedestal.
                const float along = SquareLevelLayout.FountainAlong, aside = SquareLevelLayout.FountainAside;
                var centre = CityDesign.CentreAt(2, z0 + along) + new Vector3(aside, 0, 0);
                Shape("Havuz", parent, MeshShape.Cylinder, SquareLevelLayout.Pool, centre, Color.FromHex(0x7fc8e8), true);
                Shape("Kaide", parent, MeshShape.Cylinder, SquareLevelLayout.Pedestal, centre, Color.FromHex(0xe8e2d6), true);
                var globe = Shape("Kure", parent, MeshShape.Sphere, SquareLevelLayout.Globe, centre, Color.FromHex(0x2d8fd5));
                Box("Kita1", globe.Transform, SquareLevelLayout.FirstContinent, Color.FromHex(0x43b581));
                Box("Kita2", globe.Transform, SquareLevelLayout.SecondContinent, Color.FromHex(0x43b581));
                Shape("Halka", globe.Transform, MeshShape.Cylinder, SquareLevelLayout.GlobeRing, Vector3.Zero, UiKit.Gold);
                globe.AddComponent<EarthSpinScript>().speed = SquareLevelLayout.GlobeSpin;
                break;
            }
            case 4:
            {
                const float seaX = WaterfrontLevelLayout.SeaFrom + WaterfrontLevelLayout.SeaWidth / 2f;
                Prims.Box(_rt, "Deniz", parent, new Vector3(seaX, WaterfrontLevelLayout.SeaY, z0 + len / 2f),
                    new Vector3(WaterfrontLevelLayout.SeaWidth, WaterfrontLevelLayout.SeaThickness, len + WaterfrontLevelLayout.SeaPastEnds), Color.FromHex(0x2f86c8), true);
                const float along = WaterfrontLevelLayout.LighthouseAlong, aside = WaterfrontLevelLayout.LighthouseAside;
                var lh = CityDesign.CentreAt(4, z0 + along) + new Vector3(aside, 0, 0);
                for (int i = 0; i < WaterfrontLevelLayout.LighthouseRings; i++)
                {
                    float width = WaterfrontLevelLayout.FirstRingWidth - i * WaterfrontLevelLayout.RingNarrowing;
                    Prims.Shape(_rt, "Fener", parent, MeshShape.Cylinder, lh + new Vector3(0, WaterfrontLevelLayout.FirstRingY + i * WaterfrontLevelLayout.RingHeight, 0),
                        new Vector3(width, WaterfrontLevelLayout.RingHeight, width), i % 2 == 0 ? Color.White : Color.FromHex(0xe8445a), true);
                }
                Shape("FenerIsigi", parent, MeshShape.Sphere, WaterfrontLevelLayout.LighthouseLamp, lh, Color.FromHex(0xfff3a0), true);
                Tram(parent, z0, len);
                break;
            }
        }
    }

    /// <summary>
    /// A tram on the promenade beside the road: at the end of its line a node sends it back to the
    /// start through a fixed redirect.
    /// </summary>
    private void Tram(Transform parent, float z0, float len)
    {
        var line = new GameObject(_rt, "TramvayHatti", parent).AddComponent<Spline>();
        var points = new SplinePoint[WaterfrontLevelLayout.TramLinePoints];
        const float inset = WaterfrontLevelLayout.TramLineInset;
        float stretch = (len - 2f * inset) / (points.Length - 1);
        // Beside the road and a little above it, so the line follows the level's rise.
        var aside = new Vector3(WaterfrontLevelLayout.TramAside, WaterfrontLevelLayout.TramLineHeight, 0);
        for (int i = 0; i < points.Length; i++)
        {
            float z = z0 + inset + i * (len - 2f * inset) / (points.Length - 1);
            points[i] = new SplinePoint(CityDesign.CentreAt(4, z) + aside);
        }
        line.SetPoints(points);
        for (int i = 0; i < points.Length; i++)
            Prims.Box(_rt, "Ray", parent, points[i].Position + new Vector3(0, WaterfrontLevelLayout.RailDrop, 0),
                new Vector3(WaterfrontLevelLayout.RailWidth, WaterfrontLevelLayout.RailThickness, stretch), Color.FromHex(0x6d6d75), true);
        var end = new GameObject(_rt, "HatSonu", parent).AddComponent<Node>();
        end.AddConnection(line, points.Length - 1);

        var tram = new GameObject(_rt, "Tramvay", parent);
        var follower = tram.AddComponent<SplineFollower>();
        follower.Spline = line;
        follower.FollowSpeed = WaterfrontLevelLayout.TramSpeed;
        follower.Wrap = WrapMode.Default;
        var redirect = tram.AddComponent<NodeConnector>();
        redirect.targetSpline = line;
        redirect.targetPointIndex = 0;
        Box("Govde", tram.Transform, WaterfrontLevelLayout.TramBody, Color.FromHex(0xf2c33d));
        Box("Serit", tram.Transform, WaterfrontLevelLayout.TramStripe, Color.FromHex(0xe8445a));
        Box("Camlar", tram.Transform, WaterfrontLevelLayout.TramWindows, Color.FromHex(0x9fd3f0));
        Box("Cati", tram.Transform, WaterfrontLevelLayout.TramRoof, Color.White);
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
            var ev = Zone(spline, k * CityDesign.Chunk - CityLayout.ChunkSwitchBefore, $"Parca{level}_{k}").AddComponent<TrackEvent>();
            if (k + 1 < chunks) { var on = own[2 + k]; ev.OnPlayerEnter.Add(() => on(true)); }
            if (k >= 2) { var off = own[k - 1]; ev.OnPlayerEnter.Add(() => off(false)); }
        }

        // Near the end: prepare the next level, whose road the stub runs onto (level 1's obstacles and
        // far chunks through levelgecis, only for a new map). A lap that loops jumps back onto this
        // level's entrance chunk, off since the runner passed 230 m: it must be on before the jump.
        var prepare = Zone(spline, len - CityLayout.PrepareBefore, "Hazirlik" + level).AddComponent<TrackEvent>();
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
    /// A gate arch (<see cref="GateArchLayout"/>). Its crest tells the two gates apart by shape as
    /// well as colour: a ring on the gate that loops the level, an arrow on the gate that leads on.
    /// </summary>
    private void Arch(Transform zone, Color colour, bool loop)
    {
        const float half = CityDesign.RoadWidth / 2f + GateArchLayout.PillarsOut;
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f); // a disc's face towards the runner
        foreach (float x in new[] { -half, half })
        {
            if (loop)
            {
                Shape("Halka", zone, MeshShape.Cylinder, OnPillar(GateArchLayout.Ring, x), Vector3.Zero, Color.White).Transform.LocalRotation = facing;
                Shape("HalkaIci", zone, MeshShape.Cylinder, OnPillar(GateArchLayout.RingInside, x), Vector3.Zero, colour).Transform.LocalRotation = facing;
            }
            else
            {
                Box("OkGovdesi", zone, OnPillar(GateArchLayout.ArrowShaft, x), Color.White);
                Shape("OkUcu", zone, MeshShape.Cone, OnPillar(GateArchLayout.ArrowHead, x), Vector3.Zero, Color.White);
            }
        }
        Box("KemerSol", zone, OnPillar(GateArchLayout.Pillar, -half), colour);
        Box("KemerSag", zone, OnPillar(GateArchLayout.Pillar, half), colour);
        const float bar = GateArchLayout.CrossbarThickness;
        Crossbars.Add(Prims.Box(_rt, "KemerUst", zone, new Vector3(0, GateArchLayout.CrossbarY, 0), new Vector3(half * 2f + GateArchLayout.Pillar.Size.X, bar, bar), colour).Transform);
        for (int i = 0; i < GateArchLayout.Pennants; i++)
        {
            var pennant = OnPillar(GateArchLayout.Pennant, -half + (i + 0.5f) * half * 2f / GateArchLayout.Pennants);
            Crossbars.Add(Shape("Flama", zone, MeshShape.Cone, pennant, Vector3.Zero, i % 2 == 0 ? UiKit.Festival : Color.White).Transform);
        }
    }

    // A piece of the arch moved across to stand at x.
    private static ScenePiece OnPillar(ScenePiece piece, float x) => piece with { Position = piece.Position with { X = x } };

    private GameObject Box(string name, Transform parent, ScenePiece piece, Color colour, bool isStatic = false)
        => Prims.Box(_rt, name, parent, piece.Position, piece.Size, colour, isStatic);

    // A piece placed around a point: its position is added to the point.
    private GameObject Shape(string name, Transform parent, MeshShape shape, ScenePiece piece, Vector3 around, Color colour, bool isStatic = false)
        => Prims.Shape(_rt, name, parent, shape, around + piece.Position, piece.Size, colour, isStatic);
}
