namespace Vedozurod.Server.Api;

/// <summary>
/// The prologue the game's endpoints share, as endpoint filters on their route groups: the body is checked against the
/// endpoint's <see cref="BodyRule"/> (400 with the reason) and its player name cleaned; then, where needed, the request
/// must carry a player token. Filters run in the order they are added, so a group adds its limits first.
/// </summary>
public static class EndpointChecks
{
    private const string DigestKey = "player-token-digest";

    /// <summary>What the endpoint's body must be, for the group's <see cref="ChecksBodies{TBuilder}"/>.</summary>
    public static RouteHandlerBuilder Checks<T>(this RouteHandlerBuilder endpoint, Func<T, string?> problem, NameField<T>? name = null) where T : class =>
        endpoint.WithMetadata(new BodyRule<T>(problem, name));

    /// <summary>Refuses a body its endpoint's rule finds wrong, and cleans the player name of one it lets through.</summary>
    public static TBuilder ChecksBodies<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter(async (ctx, next) =>
        {
            var rule = ctx.HttpContext.GetEndpoint()?.Metadata.GetMetadata<BodyRule>();
            if (rule?.Apply(ctx.Arguments) is { } reason)
            {
                return Check.Bad(reason);
            }
            return await next(ctx);
        });

    /// <summary>
    /// Refuses a request without a player token: 403 for a write that needs one, or 400 where the token is all the
    /// request says (<paramref name="missingIsBadRequest"/>). The handler gets its digest from <see cref="PlayerDigest"/>.
    /// </summary>
    public static TBuilder NeedsPlayerToken<TBuilder>(this TBuilder builder, bool missingIsBadRequest = false) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter(async (ctx, next) =>
        {
            var digest = PlayerToken.DigestOf(ctx.HttpContext.Request);
            if (digest == null)
            {
                return missingIsBadRequest ? Check.Bad(PlayerToken.Missing) : Check.Forbidden(PlayerToken.Missing);
            }
            ctx.HttpContext.Items[DigestKey] = digest;
            return await next(ctx);
        });

    /// <summary>The digest of the request's player token, behind <see cref="NeedsPlayerToken{TBuilder}"/>.</summary>
    public static string PlayerDigest(HttpContext context) =>
        context.Items[DigestKey] as string ?? throw new InvalidOperationException("the endpoint is not behind NeedsPlayerToken");
}
