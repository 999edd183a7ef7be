using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>
/// Static renderers merged into batches by square cells of the ground, rebuilt only when a static
/// renderer comes or goes. Each cell is dropped as a whole when the camera cannot see it.
/// </summary>
internal sealed class StaticScenery : IDisposable
{
    private const float CellSize = 40f;

    private sealed class Cell
    {
        public readonly List<MeshRenderer> Members = new();
        public readonly List<MeshBatch> Batches = new();
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);
        public Vector3 Centre;
        public float Radius;
    }

    private readonly Dictionary<(int, int), Cell> _cells = new();
    private readonly List<Cell> _list = new();
    private int _builtVersion = -1;
    private RenderWorld? _builtFor;

    public int BatchCount { get; private set; }
    public int StaticCount { get; private set; }

    public void Refresh(RenderWorld world)
    {
        if (ReferenceEquals(world, _builtFor) && world.StaticVersion == _builtVersion) return;
        _builtFor = world;
        _builtVersion = world.StaticVersion;
        Dispose();
        StaticCount = 0;
        foreach (var r in world.Renderers)
        {
            if (!r.IsStatic) continue;
            var shape = ShapeMesh.Of(r.Shape);
            var m = r.Transform.LocalToWorldMatrix;
            var p = m.Translation;
            var key = ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
            if (!_cells.TryGetValue(key, out var cell)) { cell = new Cell(); _cells[key] = cell; _list.Add(cell); }
            cell.Members.Add(r);
            float radius = shape.Radius * MaxScale(m);
            cell.Min = Vector3.Min(cell.Min, p - new Vector3(radius));
            cell.Max = Vector3.Max(cell.Max, p + new Vector3(radius));
            StaticCount++;
        }
        foreach (var cell in _list)
        {
            cell.Centre = (cell.Min + cell.Max) * 0.5f;
            cell.Radius = (cell.Max - cell.Min).Length() * 0.5f;
            int at = 0;
            while (at < cell.Members.Count)
            {
                // Size each batch to what it will hold.
                int verts = 0, indices = 0, end = at;
                while (end < cell.Members.Count)
                {
                    var s = ShapeMesh.Of(cell.Members[end].Shape);
                    if (verts + s.Positions.Length > MeshBatch.MaxVertices) break;
                    verts += s.Positions.Length; indices += s.Indices.Length; end++;
                }
                var batch = new MeshBatch(verts, indices, dynamic: false);
                for (int i = at; i < end; i++)
                {
                    var r = cell.Members[i];
                    batch.Add(ShapeMesh.Of(r.Shape), r.Transform.LocalToWorldMatrix, r.Color);
                }
                batch.Upload();
                cell.Batches.Add(batch);
                BatchCount++;
                at = end;
            }
            cell.Members.Clear();
        }
    }

    public void Draw(in ViewVolume view, Raylib_cs.Material material)
    {
        foreach (var cell in _list)
        {
            if (!view.SeesSphere(cell.Centre, cell.Radius)) continue;
            foreach (var b in cell.Batches) b.Draw(material);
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
        foreach (var cell in _list) foreach (var b in cell.Batches) b.Dispose();
        _list.Clear();
        _cells.Clear();
        BatchCount = 0;
    }
}
