using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>Switches the backend client's traffic log on for the menu.</summary>
public sealed class UserLogin : Component
{
    public static readonly RuntimeSlot<UserLogin> PerRuntime = new();
    /// <summary>The one in the running game (each runtime has its own).</summary>
    public static UserLogin? Instance { get => PerRuntime.Value; set => PerRuntime.Value = value; }

    protected override void Start()
    {
        Instance = this;
        if (GameBackend.Client != null) GameBackend.Client.DebugLogging = true;
    }
}
