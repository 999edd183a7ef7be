using Microsoft.AspNetCore.Http.HttpResults;
using Vedozurod.Backend;
using Vedozurod.Server.Security;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Api;

public static class PlayerToken
{
    public const int MaxLength = 256;

    /// <summary>The digest of the request's player token, or null when it carries none.</summary>
    public static string? DigestOf(HttpRequest request)
    {
        var value = request.Headers[Wire.PlayerTokenHeader].ToString();
        return value.Length is > 0 and <= MaxLength ? Tokens.Digest(value) : null;
    }

    public const string NotTheirs = "no registered player with this name and token";
    public const string Missing = "the player's token is missing (X-Player-Token)";
    public const string AnotherAccount = "this run was played by another account of this name, which is gone";
    public const string Replaced = "this device's login was replaced by newer logins of the same name";

    /// <summary>
    /// The 403 of a write whose player token is not the name's. It names the credential, so the game can end the
    /// player's login on this device; a token dropped by newer logins says so. (A request without any token does not get
    /// this far: <see cref="EndpointChecks.NeedsPlayerToken{TBuilder}"/> refuses it.)
    /// </summary>
    public static async Task<ProblemHttpResult> Refused(HttpContext context, string digest, IGameStore store, CancellationToken ct)
    {
        var replaced = await store.WasTokenReplacedAsync(digest, ct);
        context.Response.Headers[Wire.AuthProblemHeader] = replaced ? Wire.AuthPlayerTokenReplaced : Wire.AuthPlayerTokenRevoked;
        return Check.Forbidden(replaced ? Replaced : NotTheirs);
    }

    /// <summary>The answer of a write that needed the player's token: its row id, or the refusal.</summary>
    public static async Task<Results<Created<WriteReply>, ProblemHttpResult>> Written(HttpContext context, string digest, long? id, IGameStore store,
        CancellationToken ct) =>
        id == null ? await Refused(context, digest, store, ct) : TypedResults.Created((string?)null, new WriteReply { Id = id.Value });

    public static void Give(HttpResponse response, string token, long account)
    {
        response.Headers[Wire.PlayerTokenHeader] = token;
        GiveAccount(response, account);
        response.Headers.CacheControl = "no-store";
    }

    /// <summary>Names the account the request's token is of (<see cref="Wire.PlayerAccountHeader"/>).</summary>
    public static void GiveAccount(HttpResponse response, long account) =>
        response.Headers[Wire.PlayerAccountHeader] = account.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The account a run add names as the one that played the run; null when it names none (older clients).</summary>
    public static long? AccountOf(HttpRequest request) =>
        long.TryParse(request.Headers[Wire.PlayerAccountHeader].ToString(), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var id) && id > 0 ? id : null;
}
