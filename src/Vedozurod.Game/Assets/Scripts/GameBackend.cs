using Vedozurod.Backend;

namespace Vedozurod.Game;

/// <summary>The backend client the game talks through; the host sets it at start-up.</summary>
public static class GameBackend
{
    public static BackendClient? Client { get; set; }
}
