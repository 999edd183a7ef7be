using Microsoft.AspNetCore.Http.HttpResults;
using Vedozurod.Backend;
using Vedozurod.Server.Security;

namespace Vedozurod.Server.Api;

public static class PlayerToken
{
    /// <summary>The digest of the request's player token, or null when it carries none.</summary>
    public static string? DigestOf(HttpRequest request)
    {
        var value = request.Headers[Wire.PlayerTokenHeader].ToString();
        return value.Length is > 0 and <= 256 ? Tokens.Digest(value) : null;
    }

    public const string NotTheirs = "no registered player with this name and token";

    /// <summary>The answer of a write that needed the player's token: its row id, or 403.</summary>
    public static Results<Created<WriteReply>, ProblemHttpResult> Written(long? id) =>
        id == null ? Check.Forbidden(NotTheirs) : TypedResults.Created((string?)null, new WriteReply { Id = id.Value });

    public static void Give(HttpResponse response, string token)
    {
        response.Headers[Wire.PlayerTokenHeader] = token;
        response.Headers.CacheControl = "no-store";
    }
}
