namespace Vedozurod.Engine;

/// <summary>
/// The primitive shapes a renderer draws. Each fits a unit box centred on the object's origin
/// (X, Y, Z from -0.5 to 0.5) and is sized by the transform's scale.
/// </summary>
public enum MeshShape
{
    Cube,
    /// <summary>Diameter 1.</summary>
    Sphere,
    /// <summary>Diameter 1, height 1, axis along Y.</summary>
    Cylinder,
    /// <summary>Base of diameter 1 at Y = -0.5, tip at Y = +0.5.</summary>
    Cone,
    /// <summary>1 × 1 square in the XZ plane at Y = 0, facing up.</summary>
    Plane,
    /// <summary>Pill along Y: a cylinder over the middle half of the height with rounded ends.</summary>
    Capsule,
    /// <summary>Ramp: full depth at the bottom, rising from Z = -0.5 (height 0) to Z = +0.5 (height 1).</summary>
    Wedge,
}

/// <summary>Draws one primitive shape in one colour, lit by the scene's light.</summary>
public sealed class MeshRenderer : Component, IListSlot
{
    internal int RegistryIndex = -1;
    internal int MovingIndex = -1;
    int IListSlot.Slot { get => RegistryIndex; set => RegistryIndex = value; }
    private bool _isStatic;

    public MeshShape Shape { get; set; } = MeshShape.Cube;
    public Color Color { get; set; } = Color.White;
    /// <summary>Hint: the object never moves, so the host may merge it with others of its kind.</summary>
    public bool IsStatic
    {
        get => _isStatic;
        set
        {
            if (_isStatic == value) return;
            _isStatic = value;
            if (RegistryIndex >= 0) Runtime.Render.StaticChanged(this);
        }
    }

    protected internal override void OnEnable() => Runtime.Render.Add(this);
    protected internal override void OnDisable() => Runtime.Render.Remove(this);
}
