using System.Numerics;
using Raylib_cs;
using Vedozurod.Engine;
using EngineColor = Vedozurod.Engine.Color;

namespace Vedozurod.Desktop;

/// <summary>
/// Moving renderers drawn as instances: each shape's geometry is on the GPU once, and a frame only
/// sends every visible renderer's placement and colour (52 bytes) and draws each shape in one call,
/// instead of transforming every vertex on the CPU and uploading it again.
/// </summary>
internal sealed unsafe class ShapeInstances : IDisposable
{
    private const int FloatType = 0x1406, UnsignedByteType = 0x1401;
    private const int Stride = 13 * sizeof(float); // three rows of the placement, then four colour bytes

    private sealed class Slot
    {
        public uint Vao, Positions, Normals, Indices, Instances;
        public int IndexCount, VertexCount, Capacity, Count;
        public float[] Data = new float[64 * 13];
    }

    private readonly Slot[] _slots;
    private readonly Shader _shader;
    private readonly int _mvp;

    public ShapeInstances(Shader shader, int mvpLocation)
    {
        _shader = shader;
        _mvp = mvpLocation;
        // Each shape at each grade.
        int n = ShapeMesh.Count;
        var grades = Enum.GetValues<ShapeGrade>();
        _slots = new Slot[n * grades.Length];
        foreach (var g in grades)
            foreach (var s in Enum.GetValues<MeshShape>())
                _slots[(int)g * n + (int)s] = Build(ShapeMesh.Of(s, g));
    }

    public int DrawCalls { get; private set; }
    public int Vertices { get; private set; }

    private static Slot Build(ShapeMesh shape)
    {
        var slot = new Slot { IndexCount = shape.Indices.Length, VertexCount = shape.Positions.Length };
        // Geometry stays in the game's space; the mirror into the renderer's space is in each placement,
        // and it turns the winding, so the triangles are stored turned once here.
        var indices = (ushort[])shape.Indices.Clone();
        if (Space.MirrorsWinding)
            for (int i = 0; i < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);

        slot.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(slot.Vao);
        fixed (Vector3* p = shape.Positions) slot.Positions = Rlgl.LoadVertexBuffer(p, shape.Positions.Length * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(0, 3, FloatType, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (Vector3* n = shape.Normals) slot.Normals = Rlgl.LoadVertexBuffer(n, shape.Normals.Length * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(2, 3, FloatType, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        fixed (ushort* ix = indices) slot.Indices = Rlgl.LoadVertexBufferElement(ix, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        Grow(slot, 64);
        return slot;
    }

    /// <summary>A new instance buffer of the given capacity, bound to the slot's attributes.</summary>
    private static void Grow(Slot slot, int capacity)
    {
        Rlgl.EnableVertexArray(slot.Vao);
        if (slot.Instances != 0) Rlgl.UnloadVertexBuffer(slot.Instances);
        slot.Instances = Rlgl.LoadVertexBuffer(null, capacity * Stride, true);
        for (uint row = 0; row < 3; row++)
        {
            Rlgl.SetVertexAttribute(8 + row, 4, FloatType, false, Stride, (int)(row * 4 * sizeof(float)));
            Rlgl.EnableVertexAttribute(8 + row);
            Rlgl.SetVertexAttributeDivisor(8 + row, 1);
        }
        Rlgl.SetVertexAttribute(12, 4, UnsignedByteType, true, Stride, 12 * sizeof(float));
        Rlgl.EnableVertexAttribute(12);
        Rlgl.SetVertexAttributeDivisor(12, 1);
        Rlgl.DisableVertexArray();
        slot.Capacity = capacity;
        if (slot.Data.Length < capacity * 13) Array.Resize(ref slot.Data, capacity * 13);
    }

    public void Clear()
    {
        foreach (var s in _slots) s.Count = 0;
    }

    /// <summary>Queues one renderer; its world matrix is in the game's space.</summary>
    public void Add(MeshShape shape, ShapeGrade grade, in Matrix4x4 world, EngineColor color)
    {
        int index = (int)shape < ShapeMesh.Count ? (int)shape : 0;
        var slot = _slots[(int)grade * ShapeMesh.Count + index];
        if ((slot.Count + 1) * 13 > slot.Data.Length) Array.Resize(ref slot.Data, slot.Data.Length * 2);
        int at = slot.Count * 13;
        var d = slot.Data;
        // Rows of the placement for column vectors, with the renderer's Z mirror applied after it.
        d[at + 0] = world.M11; d[at + 1] = world.M21; d[at + 2] = world.M31; d[at + 3] = world.M41;
        d[at + 4] = world.M12; d[at + 5] = world.M22; d[at + 6] = world.M32; d[at + 7] = world.M42;
        d[at + 8] = -world.M13; d[at + 9] = -world.M23; d[at + 10] = -world.M33; d[at + 11] = -world.M43;
        uint rgba = color.R | (uint)color.G << 8 | (uint)color.B << 16 | 0xFF000000u;
        d[at + 12] = BitConverter.UInt32BitsToSingle(rgba);
        slot.Count++;
    }

    /// <summary>Draws every queued instance, one call per shape, with the current view and projection.</summary>
    public void Draw()
    {
        DrawCalls = 0;
        Vertices = 0;
        Rlgl.DrawRenderBatchActive();
        // The window library keeps its matrices for column vectors, so the product reads right to left.
        var mvp = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_mvp, mvp);
        foreach (var slot in _slots)
        {
            if (slot.Count == 0) continue;
            if (slot.Count > slot.Capacity) Grow(slot, Math.Max(slot.Count, slot.Capacity * 2));
            Rlgl.EnableVertexArray(slot.Vao);
            fixed (float* data = slot.Data) Rlgl.UpdateVertexBuffer(slot.Instances, data, slot.Count * Stride, 0);
            Rlgl.DrawVertexArrayElementsInstanced(0, slot.IndexCount, null, slot.Count);
            DrawCalls++;
            Vertices += slot.VertexCount * slot.Count;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        foreach (var s in _slots)
        {
            Rlgl.UnloadVertexBuffer(s.Positions);
            Rlgl.UnloadVertexBuffer(s.Normals);
            Rlgl.UnloadVertexBuffer(s.Indices);
            Rlgl.UnloadVertexBuffer(s.Instances);
            Rlgl.UnloadVertexArray(s.Vao);
        }
    }
}
