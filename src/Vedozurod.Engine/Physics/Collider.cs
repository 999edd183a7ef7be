using System.Numerics;

namespace Vedozurod.Engine;

/// <summary>
/// A trigger or solid volume. Contacts are reported only between pairs where at least one side is
/// a trigger and at least one side moves (has a <see cref="Rigidbody"/> on itself or a parent),
/// so scenery standing inside a zone never fires at load.
/// </summary>
public abstract class Collider : Component, IListSlot
{
    private static int _nextId;
    internal int Id = Interlocked.Increment(ref _nextId);
    internal int WorldIndex = -1;
    int IListSlot.Slot { get => WorldIndex; set => WorldIndex = value; }
    internal bool Moving;

    public bool IsTrigger { get; set; } = true;
    public Vector3 Center { get; set; }

    public string Tag => GameObject.Tag;

    /// <summary>The body that carries this collider, if any.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    // Contacts of the last step are known by identity: a collider back as built is a new one.
    internal override void Reborn() => Id = Interlocked.Increment(ref _nextId);

    protected internal override void OnEnable() => Runtime.Physics.Add(this);
    protected internal override void OnDisable() => Runtime.Physics.Remove(this);

    internal abstract WorldShape ComputeShape();
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override WorldShape ComputeShape()
    {
        var m = Transform.LocalToWorldMatrix;
        var c = Vector3.Transform(Center, m);
        var ax = new Vector3(m.M11, m.M12, m.M13) * (Size.X * 0.5f);
        var ay = new Vector3(m.M21, m.M22, m.M23) * (Size.Y * 0.5f);
        var az = new Vector3(m.M31, m.M32, m.M33) * (Size.Z * 0.5f);
        return WorldShape.Box(c, ax, ay, az);
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override WorldShape ComputeShape()
    {
        var s = Transform.LossyScale;
        float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return WorldShape.Sphere(Transform.TransformPoint(Center), Radius * k);
    }
}

/// <summary>Marks an object as moving, so its colliders take part in trigger contacts. Never simulated.</summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; } = true;
}
