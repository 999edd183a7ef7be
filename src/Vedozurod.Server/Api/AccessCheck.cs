using Vedozurod.Backend;
using Vedozurod.Server.Security;
using Microsoft.Extensions.Options;
using Vedozurod.Server.Hosting;

namespace Vedozurod.Server.Api;

/// <summary>
/// Runs before routing and before any body is read: every request must carry the application id,
/// and every table request a live service session. Only the health check and the API document are open.
/// </summary>
public sealed class AccessCheck(RequestDelegate next, IOptions<AppOptions> app, SessionStore sessions)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var path = context.Request.Path;
        // The browser pages have their own rules (public screen; organisers' console with its own sign-in).
        if (path.StartsWithSegments("/health") || path.StartsWithSegments("/openapi") || Web.WebHeaders.IsWebPath(path))
        {
            await next(context);
            return;
        }
        var appId = context.Request.Headers[Wire.AppIdHeader].ToString();
        if (app.Value.Id.Length == 0 || !Tokens.SecretEquals(appId, app.Value.Id))
        {
            await Refuse(context, "unknown application id");
            return;
        }
        if (!path.StartsWithSegments("/" + Wire.SessionPath) && !await HasSession(context))
        {
            // Named, so the game logs the service account in again and repeats the request.
            context.Response.Headers[Wire.AuthProblemHeader] = Wire.AuthSessionExpired;
            await Refuse(context, "service login required (session unknown or expired)");
            return;
        }
        await next(context);
    }

    private async Task<bool> HasSession(HttpContext context)
    {
        var auth = context.Request.Headers.Authorization.ToString();
        return auth.StartsWith("Bearer ", StringComparison.Ordinal) && await sessions.IsValidAsync(auth[7..].Trim(), context.RequestAborted);
    }

    private static Task Refuse(HttpContext context, string reason) =>
        TypedResults.Problem(reason, statusCode: StatusCodes.Status401Unauthorized, title: "Unauthorized").ExecuteAsync(context);
}
