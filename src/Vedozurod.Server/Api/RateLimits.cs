using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Vedozurod.Server.Hosting;

namespace Vedozurod.Server.Api;

/// <summary>Per-address limits for the login-type requests; refusals answer 429 with Retry-After.</summary>
public static class RateLimits
{
    public const string Login = "login";
    public const string Session = "session";

    public static void Configure(RateLimiterOptions o, LimitOptions limits)
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.OnRejected = async (ctx, ct) =>
        {
            SetRetryAfter(ctx.HttpContext, ctx.Lease);
            await TypedResults.Problem("too many attempts from this address", statusCode: StatusCodes.Status429TooManyRequests,
                title: "Too many requests").ExecuteAsync(ctx.HttpContext);
        };
        o.AddPolicy(Login, http => PerAddress(http, limits.LoginsPerAddress, limits.Window));
        o.AddPolicy(Session, http => PerAddress(http, limits.SessionsPerAddress, limits.Window));
    }

    public static void SetRetryAfter(HttpContext context, RateLimitLease lease)
    {
        var seconds = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 60;
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
    }

    // The address is the connection's, or the forwarded one when a trusted proxy is configured.
    private static RateLimitPartition<string> PerAddress(HttpContext http, int permits, TimeSpan window) =>
        RateLimitPartition.GetFixedWindowLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "?",
            _ => new FixedWindowRateLimiterOptions { PermitLimit = Math.Max(1, permits), Window = window, QueueLimit = 0 });
}
