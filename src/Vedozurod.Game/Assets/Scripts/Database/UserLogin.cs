using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>Switches the backend client's traffic log on for the menu.</summary>
public sealed class UserLogin : Component
{
    public static UserLogin? Instance;

    protected override void Start()
    {
        Instance = this;
        if (GameBackend.Client != null) GameBackend.Client.DebugLogging = true;
    }
}
