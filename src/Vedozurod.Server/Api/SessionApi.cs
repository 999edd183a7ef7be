/*
 * Answers the service login: Map puts a POST route behind a per-address rate filter and text
 * checks, and Open compares the posted pair with the configured service account, then opens a
 * bearer session in SessionStore for the caller's address.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Vedozurod.Backend;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Security;

namespace Vedozurod.Server.Api;

public static class SessionApi
{
    public static void Map(IEndpointRouteBuilder app) =>
        app.MapGroup("/" + Wire.SessionPath).WithTags("Session").AddEndpointFilterFactory(RateLimits.PerAddressSessions).ChecksBodies()
            .MapPost("", Open)
            .Checks<SessionRequest>(body => Check.First(
                Check.Text("userName", body.UserName, Check.Password),
                Check.Text("password", body.Password, Check.Password)))
            .WithSummary("Service login: the shared service account gets a bearer token for the table requests.");

    private static async Task<Results<Ok<SessionReply>, ProblemHttpResult>> Open(SessionRequest body, HttpContext context, IOptions<AppOptions> app,
        SessionStore sessions, CancellationToken ct)
    {
        var o = app.Value;
        // Both comparisons always run, so the time does not tell which one failed.
        var ok = Tokens.SecretEquals(body.UserName, o.ServiceUserName) & Tokens.SecretEquals(body.Password, o.ServicePassword);
        // An empty configured name or password refuses the login whatever was posted, so a server
        // with no service account set opens no session here.
        if (!ok || o.ServiceUserName.Length == 0 || o.ServicePassword.Length == 0)
        {
            return TypedResults.Problem("service account refused", statusCode: StatusCodes.Status401Unauthorized, title: "Unauthorized");
        }
        // ExpiresIn is in whole seconds; the cast drops a fraction, so a lifetime of 90.5 seconds
        // is told as 90.
        return TypedResults.Ok(new SessionReply
        {
            AccountId = o.ServiceAccountId,
            AccessToken = await sessions.OpenAsync(RateLimits.AddressOf(context), ct),
            ExpiresIn = (int)sessions.Lifetime.TotalSeconds,
        });
    }
}
