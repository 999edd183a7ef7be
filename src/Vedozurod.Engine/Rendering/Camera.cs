namespace Vedozurod.Engine;

/// <summary>
/// A perspective camera looking along its transform's forward (+Z). Of the live cameras, the one
/// with the highest <see cref="Depth"/> renders; the game switches camera objects on and off.
/// </summary>
public sealed class Camera : Component
{
    internal int RegistryIndex = -1;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 300f;
    public float Depth { get; set; }

    protected internal override void OnEnable() => Runtime.Render.Add(this);
    protected internal override void OnDisable() => Runtime.Render.Remove(this);
}
