using Microsoft.AspNetCore.Http.HttpResults;
using Vedozurod.Backend;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Api;

public static class LogoutApi
{
    public static void Map(IEndpointRouteBuilder app) =>
        app.MapPost("/" + Wire.PlayerLogoutPath, Logout)
            .WithTags("Session")
            .WithSummary("Player logout: revokes the player token in X-Player-Token (body {}); 204 also when it was no longer known.");

    // The body is not read: the token in the header is all there is to say.
    private static async Task<Results<NoContent, ProblemHttpResult>> Logout(HttpContext context, IGameStore store, CancellationToken ct)
    {
        var digest = PlayerToken.DigestOf(context.Request);
        if (digest == null)
        {
            return Check.Bad(PlayerToken.Missing);
        }
        await store.RevokePlayerTokenAsync(digest, ct);
        return TypedResults.NoContent();
    }
}
