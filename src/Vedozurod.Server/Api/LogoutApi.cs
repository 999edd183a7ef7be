using Microsoft.AspNetCore.Http.HttpResults;
using Vedozurod.Backend;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Api;

public static class LogoutApi
{
    public static void Map(IEndpointRouteBuilder app) =>
        app.MapGroup("/" + Wire.PlayerLogoutPath).WithTags("Session").NeedsPlayerToken(missingIsBadRequest: true)
            .MapPost("", Logout)
            .WithSummary("Player logout: revokes the player token in X-Player-Token (body {}); 204 also when it was no longer known.");

    // The body is not read: the token in the header is all there is to say.
    private static async Task<NoContent> Logout(HttpContext context, IGameStore store, CancellationToken ct)
    {
        await store.RevokePlayerTokenAsync(EndpointChecks.PlayerDigest(context), ct);
        return TypedResults.NoContent();
    }
}
