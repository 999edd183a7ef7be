using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Free steering without a track: forward at a constant speed each physics step, and a horizontal
/// pointer drag slides the object sideways within world X limits through a critically damped spring.
/// </summary>
public sealed class PlayerMovement : Component
{
    public static readonly RuntimeSlot<PlayerMovement> PerRuntime = new();
    /// <summary>The one in the running game (each runtime has its own).</summary>
    public static PlayerMovement? Instance { get => PerRuntime.Value; set => PerRuntime.Value = value; }

    public Vector3 prevmousePos;
    public Vector3 currentmousePos;
    public Vector3 deltamousePos;
    public float movementSpeed;
    public float smoothTime;
    public float xMinLimit;
    public float xMaxLimit;
    public Vector3 target;
    public Vector3 velocity;

    protected override void Start() => Instance = this;

    public void CharacterMoveSpeed(float speed) => movementSpeed = speed;

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        Transform.Position += Transform.Forward * (movementSpeed * dt);
        if (Input.PointerDown) currentmousePos = Pointer();
        if (Input.PointerHeld)
        {
            prevmousePos = currentmousePos;
            currentmousePos = Pointer();
            deltamousePos = currentmousePos - prevmousePos;
            target = new Vector3(deltamousePos.X, 0f, 0f);
            var p = Transform.Position;
            var moved = SmoothDamp(p, p + target * 0.5f, ref velocity, smoothTime, dt);
            if (moved.X < xMinLimit) moved.X = xMinLimit;
            else if (moved.X > xMaxLimit) moved.X = xMaxLimit;
            Transform.Position = moved;
        }
        if (Input.PointerUp)
        {
            var p = Transform.Position;
            Transform.Position = SmoothDamp(p, p, ref velocity, 0f, dt);
        }
    }

    private Vector3 Pointer() => new(Input.PointerPosition.X, Input.PointerPosition.Y, 0f);

    /// <summary>One step of the critically damped spring towards a goal, per axis.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 goal, ref Vector3 velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - goal;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        var result = goal + (change + temp) * decay;
        // A step that would pass the goal ends on it, at rest.
        var toGoal = goal - current;
        var toResult = result - goal;
        if (Vector3.Dot(toGoal, toResult) > 0f)
        {
            result = goal;
            velocity = (result - goal) / dt;
        }
        return result;
    }
}
