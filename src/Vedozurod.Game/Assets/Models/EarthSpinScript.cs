using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>Turns a decorative globe about the world's vertical axis.</summary>
public sealed class EarthSpinScript : Component
{
    public float speed = 10f;

    protected override void Update() => Transform.RotateWorld(Vector3.UnitY, speed * Time.DeltaTime);
}
