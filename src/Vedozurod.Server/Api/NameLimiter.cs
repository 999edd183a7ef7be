using Microsoft.AspNetCore.Http.HttpResults;
using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;
using Vedozurod.Server.Hosting;

namespace Vedozurod.Server.Api;

/// <summary>The per-name half of the login limits; the per-address half is the rate limiting middleware.</summary>
public sealed class NameLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter;

    public NameLimiter(IOptions<LimitOptions> options)
    {
        var o = options.Value;
        _limiter = PartitionedRateLimiter.Create<string, string>(name => RateLimitPartition.GetFixedWindowLimiter(name,
            _ => new FixedWindowRateLimiterOptions { PermitLimit = Math.Max(1, o.LoginsPerName), Window = o.Window, QueueLimit = 0 }));
    }

    /// <summary>Null when the attempt may go on; else the 429 answer.</summary>
    public ProblemHttpResult? Refuse(HttpContext context, string name)
    {
        using var lease = _limiter.AttemptAcquire(name);
        if (lease.IsAcquired)
        {
            return null;
        }
        RateLimits.SetRetryAfter(context, lease);
        return TypedResults.Problem("too many attempts for this name", statusCode: StatusCodes.Status429TooManyRequests, title: "Too many requests");
    }

    public void Dispose() => _limiter.Dispose();
}
