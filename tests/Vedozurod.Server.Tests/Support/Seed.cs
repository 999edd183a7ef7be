/*
 * Registers players directly in the store, each with a token derived from the name, so that a test
 * can act as a player knowing only that name.
 */
using Vedozurod.Backend;
using Vedozurod.Server.Security;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Tests.Support;

/// <summary>Puts players straight into the store (no password hashing), for tests about what is read back.</summary>
public static class Seed
{
    public const string Hash = "pbkdf2-sha512$1$AA==$AA==";

    public static string TokenOf(string name) => "token-of-" + name;

    public static async Task Player(IGameStore store, string name, int total = 0, int best = 0, string duration = "0 saniye")
    {
        Assert.NotNull(await store.RegisterAsync(new NewAccount(1, name, "", "", Hash, Tokens.Digest(TokenOf(name))), default));
        // Registration takes no scores, so they need a second write under the player's own token
        // digest; with default values it is skipped.
        if (total != 0 || best != 0 || duration != "0 saniye")
        {
            Assert.True(await store.UpdateRecordAsync(new Siralama { kadi = name, kosuSuresi = duration, toplamPuan = total, puanRekoru = best },
                RecordFields.All, Tokens.Digest(TokenOf(name)), default));
        }
    }
}
