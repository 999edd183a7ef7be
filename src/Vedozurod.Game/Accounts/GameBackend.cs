using System.Globalization;
using Vedozurod.Backend;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The backend client each game talks through; the host sets it once the server is reachable.</summary>
public static class GameBackend
{
    /// <summary>Stored preference key of the player's token; the whole-store clear at logout forgets it.</summary>
    public const string TokenKey = "OturumAnahtari";

    /// <summary>Stored preference key of the number of the account the token belongs to ("" while unknown); cleared with the token.</summary>
    public const string AccountKey = "OturumHesapNo";

    private static readonly RuntimeSlot<BackendClient> PerRuntime = new();

    /// <summary>The running game's client; null before the host attached one.</summary>
    public static BackendClient? Client => PerRuntime.Value;

    public static BackendClient? Of(GameRuntime runtime) => PerRuntime.Of(runtime);

    /// <summary>Makes the client the game's, carrying the stored player token both ways.</summary>
    public static void Attach(BackendClient client, GameRuntime runtime)
    {
        client.PlayerToken = runtime.Prefs.GetString(TokenKey);
        if (client.PlayerToken.Length > 0 && long.TryParse(runtime.Prefs.GetString(AccountKey), NumberStyles.None, CultureInfo.InvariantCulture, out var account))
            client.PlayerAccount = account;
        client.PlayerTokenChanged += token =>
        {
            runtime.Prefs.SetString(TokenKey, token);
            runtime.Prefs.SetString(AccountKey, "");
        };
        client.PlayerAccountLearnt += id => runtime.Prefs.SetString(AccountKey, id.ToString(CultureInfo.InvariantCulture));
        client.PlayerTokenRefused += reason => SessionEnd.TokenRefused(runtime, reason);
        PerRuntime.Set(runtime, client);
    }

    public static void Detach(GameRuntime runtime) => PerRuntime.Set(runtime, null);
}
