using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Vedozurod.Server.Api;

namespace Vedozurod.Server.Web;

/// <summary>Sign-in attempts per client address per minute, counted before the password is checked.</summary>
public sealed class SignInLimit(TimeProvider time, IOptions<WebOptions> options)
{
    private readonly WindowCounter _attempts = new(time, TimeSpan.FromMinutes(1));

    public ProblemHttpResult? Refuse(HttpContext context)
    {
        if (_attempts.TryTake(RateLimits.AddressOf(context), Math.Max(1, options.Value.SignInsPerAddress), out var after)) return null;
        RateLimits.SetRetryAfter(context, after);
        return TypedResults.Problem("too many sign-in attempts from this address", statusCode: StatusCodes.Status429TooManyRequests, title: "Too many requests");
    }
}
