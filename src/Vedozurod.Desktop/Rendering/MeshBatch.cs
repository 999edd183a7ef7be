using System.Numerics;
using Raylib_cs;
using Vedozurod.Engine;
using EngineColor = Vedozurod.Engine.Color;

namespace Vedozurod.Desktop;

/// <summary>
/// Many primitives merged into one renderer mesh: positions and normals already in the renderer's
/// space, one colour per vertex. Drawing a batch is one draw call, which is what keeps a scene of
/// thousands of primitives fast on a software renderer.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    public const int MaxVertices = ushort.MaxValue;

    private Mesh _mesh;
    private readonly int _vertexCapacity;
    private readonly int _indexCapacity;
    private readonly bool _dynamic;
    private bool _uploaded;

    public MeshBatch(int vertexCapacity, int indexCapacity, bool dynamic)
    {
        _vertexCapacity = Math.Min(vertexCapacity, MaxVertices);
        _indexCapacity = indexCapacity;
        _dynamic = dynamic;
        _mesh = new Mesh
        {
            VertexCount = _vertexCapacity,
            TriangleCount = _indexCapacity / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(_vertexCapacity * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(_vertexCapacity * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(_vertexCapacity * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(_indexCapacity * sizeof(ushort))),
        };
    }

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public bool IsEmpty => IndexCount == 0;

    public void Clear() { VertexCount = 0; IndexCount = 0; }

    public bool Fits(ShapeMesh shape)
        => VertexCount + shape.Positions.Length <= _vertexCapacity && IndexCount + shape.Indices.Length <= _indexCapacity;

    /// <summary>Appends a shape placed by a world matrix of the game's space; false when it no longer fits.</summary>
    public bool Add(ShapeMesh shape, in Matrix4x4 world, EngineColor color)
    {
        if (!Fits(shape)) return false;
        if (!Matrix4x4.Invert(world, out var inverse)) return true; // scaled to nothing: nothing to draw
        var normalMatrix = Matrix4x4.Transpose(inverse);
        bool flip = Space.MirrorsWinding ^ (world.GetDeterminant() < 0f);

        int baseVertex = VertexCount;
        var positions = shape.Positions;
        var normals = shape.Normals;
        float* v = _mesh.Vertices + baseVertex * 3;
        float* n = _mesh.Normals + baseVertex * 3;
        byte* c = _mesh.Colors + baseVertex * 4;
        for (int i = 0; i < positions.Length; i++)
        {
            var p = Space.ToRenderer(Vector3.Transform(positions[i], world));
            var q = Space.ToRenderer(Vector3.Normalize(Vector3.TransformNormal(normals[i], normalMatrix)));
            v[0] = p.X; v[1] = p.Y; v[2] = p.Z; v += 3;
            n[0] = q.X; n[1] = q.Y; n[2] = q.Z; n += 3;
            c[0] = color.R; c[1] = color.G; c[2] = color.B; c[3] = 255; c += 4;
        }
        var indices = shape.Indices;
        ushort* d = _mesh.Indices + IndexCount;
        for (int i = 0; i < indices.Length; i += 3)
        {
            d[0] = (ushort)(baseVertex + indices[i]);
            d[1] = (ushort)(baseVertex + indices[flip ? i + 2 : i + 1]);
            d[2] = (ushort)(baseVertex + indices[flip ? i + 1 : i + 2]);
            d += 3;
        }
        VertexCount += positions.Length;
        IndexCount += indices.Length;
        return true;
    }

    /// <summary>Sends what was added to the GPU (once for a static batch, every frame for a dynamic one).</summary>
    public void Upload()
    {
        if (!_uploaded)
        {
            Raylib.UploadMesh(ref _mesh, _dynamic);
            _uploaded = true;
            return;
        }
        if (VertexCount == 0) return;
        Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexVertices, _mesh.Vertices, VertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexNormals, _mesh.Normals, VertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexColors, _mesh.Colors, VertexCount * 4, 0);
        Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexIndices, _mesh.Indices, IndexCount * sizeof(ushort), 0);
    }

    public void Draw(Material material)
    {
        if (IndexCount == 0 || !_uploaded) return;
        var m = _mesh;
        m.TriangleCount = IndexCount / 3;
        m.VertexCount = VertexCount;
        Raylib.DrawMesh(m, material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        if (_mesh.Vertices == null) return;
        if (_uploaded) Raylib.UnloadMesh(_mesh); // frees the CPU copies too
        else
        {
            Raylib.MemFree(_mesh.Vertices);
            Raylib.MemFree(_mesh.Normals);
            Raylib.MemFree(_mesh.Colors);
            Raylib.MemFree(_mesh.Indices);
        }
        _mesh = default;
    }
}
