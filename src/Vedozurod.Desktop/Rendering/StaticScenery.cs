using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>
/// Static renderers merged into batches by square cells of the ground. A cell is known by what it
/// holds (shapes, colours, placements), not by which objects: when static renderers come or go, only
/// cells whose content changed are merged again, and a cell whose content was merged before (a
/// stretch switched off and on again, or the same scene loaded afresh for another run) takes its
/// earlier batches back from a bounded store instead of merging. Each cell is dropped as a whole when
/// the camera cannot see it; static renderers are taken to stay where they were when merged.
/// Cells are drawn nearest first, so the renderer can skip shading what nearer scenery hides.
/// Scenery is merged from the lighter geometry of round shapes: it is mostly seen from afar and in passing.
/// </summary>
internal sealed class StaticScenery : IDisposable
{
    private const float CellSize = 40f;
    /// <summary>Static renderers smaller than this (bounding radius, metres) count as props, which low detail thins.</summary>
    private const float PropRadius = 1.5f;

    /// <summary>Vertices kept in merged batches no cell uses now.</summary>
    private const int SpareVertexLimit = 600_000;

    private sealed class Cell
    {
        public (int X, int Z) Key;
        public readonly List<MeshRenderer> Members = new();
        public readonly List<MeshBatch> Batches = new();
        public Vector3 Min, Max, Centre;
        public float Radius;
        public long Signature, BuiltSignature = -1;
        public int BuiltCount = -1;
    }

    private sealed class Spare
    {
        public readonly List<MeshBatch> Batches = new();
        public int Vertices;
        public long StoredAt;
    }

    private readonly Dictionary<(int, int), Cell> _cells = new();
    private readonly Dictionary<(int X, int Z, long Signature, int Count), Spare> _spares = new();
    // Spares handed back, for the next cell put aside: a restart swaps the same cells in and out each time.
    private readonly Stack<Spare> _freeSpares = new();
    private int _spareVertices;
    private long _refreshes;
    private readonly List<Cell> _list = new();
    private int _builtVersion = -1;
    private RenderWorld? _builtFor;
    private float _builtPropShare = 1f;
    private int[] _order = Array.Empty<int>();
    private float[] _distance = Array.Empty<float>();

    public int BatchCount { get; private set; }
    /// <summary>Share of the props kept (1 or 0.5); a change merges every cell again.</summary>
    public float PropShare { get; set; } = 1f;
    public int DrawnBatches { get; private set; }
    public int DrawnVertices { get; private set; }
    /// <summary>Cells merged afresh, and cells whose earlier batches were taken back, since the start.</summary>
    public int CellsMerged { get; private set; }
    public int CellsReused { get; private set; }

    public void Refresh(RenderWorld world)
    {
        if (ReferenceEquals(world, _builtFor) && world.StaticVersion == _builtVersion && PropShare == _builtPropShare) return;
        if (!ReferenceEquals(world, _builtFor) || PropShare != _builtPropShare) Dispose();
        _builtFor = world;
        _builtVersion = world.StaticVersion;
        _builtPropShare = PropShare;
        _refreshes++;

        foreach (var cell in _list)
        {
            cell.Members.Clear();
            cell.Signature = 0;
            cell.Min = new Vector3(float.MaxValue);
            cell.Max = new Vector3(float.MinValue);
        }
        foreach (var r in world.Renderers)
        {
            if (!r.IsStatic) continue;
            var m = r.Transform.LocalToWorldMatrix;
            var p = m.Translation;
            float radius = ShapeMesh.Of(r.Shape, ShapeGrade.Far).Radius * MaxScale(m);
            long content = ContentHash(r, m);
            // Which props low detail leaves out follows from their content, so it does not flicker.
            if (radius < PropRadius && PropShare < 1f && ((content >> 29) & 1) == 1) continue;
            var key = ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
            if (!_cells.TryGetValue(key, out var cell))
            {
                cell = new Cell { Key = key, Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue) };
                _cells[key] = cell;
                _list.Add(cell);
            }
            cell.Members.Add(r);
            unchecked { cell.Signature += content; }
            cell.Min = Vector3.Min(cell.Min, p - new Vector3(radius));
            cell.Max = Vector3.Max(cell.Max, p + new Vector3(radius));
        }

        for (int i = _list.Count - 1; i >= 0; i--)
        {
            var cell = _list[i];
            if (cell.Members.Count == cell.BuiltCount && cell.Signature == cell.BuiltSignature) continue;
            Store(cell);
            if (cell.Members.Count == 0)
            {
                _list.RemoveAt(i);
                foreach (var kv in _cells) if (ReferenceEquals(kv.Value, cell)) { _cells.Remove(kv.Key); break; }
                continue;
            }
            Build(cell);
        }
    }

    /// <summary>A 64-bit digest of what a renderer draws and where.</summary>
    private static long ContentHash(MeshRenderer r, in Matrix4x4 m)
    {
        ulong h = 14695981039346656037UL;
        Mix(ref h, (uint)r.Shape);
        var c = r.Color;
        Mix(ref h, c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24);
        MixF(ref h, m.M11); MixF(ref h, m.M12); MixF(ref h, m.M13);
        MixF(ref h, m.M21); MixF(ref h, m.M22); MixF(ref h, m.M23);
        MixF(ref h, m.M31); MixF(ref h, m.M32); MixF(ref h, m.M33);
        MixF(ref h, m.M41); MixF(ref h, m.M42); MixF(ref h, m.M43);
        // Final scramble, so that the sum over a cell keeps every bit of each member.
        h ^= h >> 33; h *= 0xff51afd7ed558ccdUL; h ^= h >> 33; h *= 0xc4ceb9fe1a85ec53UL; h ^= h >> 33;
        return (long)h;

        static void MixF(ref ulong h, float f) => Mix(ref h, BitConverter.SingleToUInt32Bits(f));
        static void Mix(ref ulong h, uint v) { h ^= v; h *= 1099511628211UL; }
    }

    /// <summary>Puts a cell's batches aside under its content, dropping the longest-kept ones past the limit.</summary>
    private void Store(Cell cell)
    {
        if (cell.Batches.Count == 0) { cell.BuiltCount = -1; return; }
        var key = (cell.Key.X, cell.Key.Z, cell.BuiltSignature, cell.BuiltCount);
        if (_spares.ContainsKey(key)) { Release(cell); return; }
        var spare = _freeSpares.Count > 0 ? _freeSpares.Pop() : new Spare();
        spare.StoredAt = _refreshes;
        spare.Vertices = 0;
        foreach (var b in cell.Batches) spare.Vertices += b.VertexCount;
        spare.Batches.AddRange(cell.Batches);
        BatchCount -= cell.Batches.Count;
        cell.Batches.Clear();
        cell.BuiltCount = -1;
        _spares[key] = spare;
        _spareVertices += spare.Vertices;
        while (_spareVertices > SpareVertexLimit)
        {
            var oldest = default((int, int, long, int));
            long at = long.MaxValue;
            foreach (var kv in _spares) if (kv.Value.StoredAt < at) { at = kv.Value.StoredAt; oldest = kv.Key; }
            var gone = _spares[oldest];
            foreach (var b in gone.Batches) b.Dispose();
            _spareVertices -= gone.Vertices;
            _spares.Remove(oldest);
            gone.Batches.Clear();
            _freeSpares.Push(gone);
        }
    }

    private void Build(Cell cell)
    {
        cell.Centre = (cell.Min + cell.Max) * 0.5f;
        cell.Radius = (cell.Max - cell.Min).Length() * 0.5f;
        cell.BuiltCount = cell.Members.Count;
        cell.BuiltSignature = cell.Signature;
        if (_spares.Remove((cell.Key.X, cell.Key.Z, cell.Signature, cell.Members.Count), out var spare))
        {
            cell.Batches.AddRange(spare.Batches);
            BatchCount += spare.Batches.Count;
            _spareVertices -= spare.Vertices;
            spare.Batches.Clear();
            _freeSpares.Push(spare);
            CellsReused++;
            return;
        }
        CellsMerged++;
        int at = 0;
        while (at < cell.Members.Count)
        {
            // Size each batch to what it will hold.
            int verts = 0, indices = 0, end = at;
            while (end < cell.Members.Count)
            {
                var s = ShapeMesh.Of(cell.Members[end].Shape, ShapeGrade.Far);
                if (verts + s.Positions.Length > MeshBatch.MaxVertices) break;
                verts += s.Positions.Length; indices += s.Indices.Length; end++;
            }
            var batch = new MeshBatch(verts, indices, dynamic: false);
            for (int i = at; i < end; i++)
            {
                var r = cell.Members[i];
                batch.Add(ShapeMesh.Of(r.Shape, ShapeGrade.Far), r.Transform.LocalToWorldMatrix, r.Color);
            }
            batch.Upload();
            cell.Batches.Add(batch);
            BatchCount++;
            at = end;
        }
    }

    private void Release(Cell cell)
    {
        foreach (var b in cell.Batches) b.Dispose();
        BatchCount -= cell.Batches.Count;
        cell.Batches.Clear();
        cell.BuiltCount = -1;
    }

    public void Draw(in ViewVolume view, Raylib_cs.Material material, Vector3 eye)
    {
        int n = _list.Count;
        if (_order.Length < n)
        {
            _order = new int[n * 2];
            _distance = new float[n * 2];
        }
        // Insertion sort: between frames the order barely changes, so this is close to one pass.
        for (int i = 0; i < n; i++)
        {
            float d = Vector3.DistanceSquared(eye, _list[i].Centre);
            int j = i;
            while (j > 0 && _distance[j - 1] > d)
            {
                _distance[j] = _distance[j - 1];
                _order[j] = _order[j - 1];
                j--;
            }
            _distance[j] = d;
            _order[j] = i;
        }
        DrawnBatches = 0;
        DrawnVertices = 0;
        for (int i = 0; i < n; i++)
        {
            var cell = _list[_order[i]];
            if (!view.SeesSphere(cell.Centre, cell.Radius)) continue;
            foreach (var b in cell.Batches)
            {
                b.Draw(material);
                DrawnBatches++;
                DrawnVertices += b.VertexCount;
            }
        }
    }

    public static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    public void Dispose()
    {
        foreach (var cell in _list) Release(cell);
        foreach (var spare in _spares.Values) foreach (var b in spare.Batches) b.Dispose();
        _spares.Clear();
        _spareVertices = 0;
        _list.Clear();
        _cells.Clear();
        BatchCount = 0;
        _builtFor = null;
    }
}
