using Vedozurod.Backend;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The backend client the game talks through; the host sets it once the server is reachable.</summary>
public static class GameBackend
{
    /// <summary>Stored preference key of the player's token; the whole-store clear at logout forgets it.</summary>
    public const string TokenKey = "OturumAnahtari";

    public static BackendClient? Client { get; private set; }

    /// <summary>Makes the client the game's, carrying the stored player token both ways.</summary>
    public static void Attach(BackendClient client, GameRuntime runtime)
    {
        client.PlayerToken = runtime.Prefs.GetString(TokenKey);
        client.PlayerTokenChanged += token => runtime.Prefs.SetString(TokenKey, token);
        client.PlayerTokenRefused += reason => OturumDenetimi.TokenReddedildi(runtime, reason);
        Client = client;
    }

    public static void Detach() => Client = null;
}
