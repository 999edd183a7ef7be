using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Vedozurod.Server.Hosting;

namespace Vedozurod.Server.Api;

/// <summary>
/// The server's request limits, each answering 429 with the real time left in Retry-After: logins and service logins
/// per address; failed logins per name and address (so nobody elsewhere can lock a player out); events per player.
/// </summary>
public sealed class RateLimits
{
    private readonly LimitOptions _o;
    private readonly WindowCounter _logins;
    private readonly WindowCounter _sessions;
    private readonly WindowCounter _failures;
    private readonly WindowCounter _events;
    private readonly WindowCounter _eventBytes;

    public RateLimits(IOptions<LimitOptions> options, TimeProvider time)
    {
        _o = options.Value;
        _logins = new WindowCounter(time, _o.Window);
        _sessions = new WindowCounter(time, _o.Window);
        _failures = new WindowCounter(time, _o.Window);
        _events = new WindowCounter(time, TimeSpan.FromMinutes(1));
        _eventBytes = new WindowCounter(time, TimeSpan.FromMinutes(1));
    }

    /// <summary>The address is the connection's, or the forwarded one when a trusted proxy is configured.</summary>
    public static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "?";

    /// <summary>An endpoint filter counting the request against its address's login limit.</summary>
    public static EndpointFilterDelegate PerAddressLogins(EndpointFilterFactoryContext _, EndpointFilterDelegate next) =>
        ctx => PerAddress(ctx, next, l => l._logins, l => l._o.LoginsPerAddress);

    /// <summary>An endpoint filter counting the request against its address's service login limit.</summary>
    public static EndpointFilterDelegate PerAddressSessions(EndpointFilterFactoryContext _, EndpointFilterDelegate next) =>
        ctx => PerAddress(ctx, next, l => l._sessions, l => l._o.SessionsPerAddress);

    private static ValueTask<object?> PerAddress(EndpointFilterInvocationContext ctx, EndpointFilterDelegate next,
        Func<RateLimits, WindowCounter> counter, Func<RateLimits, int> permits)
    {
        var limits = ctx.HttpContext.RequestServices.GetRequiredService<RateLimits>();
        if (!counter(limits).TryTake(AddressOf(ctx.HttpContext), Math.Max(1, permits(limits)), out var after))
        {
            return ValueTask.FromResult<object?>(TooMany(ctx.HttpContext, after, "too many attempts from this address"));
        }
        return next(ctx);
    }

    /// <summary>Null when this address may try this name again; else the 429.</summary>
    public ProblemHttpResult? RefuseLogin(HttpContext context, string name) =>
        _failures.IsOver(FailureKey(context, name), Math.Max(1, _o.LoginsPerName), out var after)
            ? TooMany(context, after, "too many failed logins for this name from this address")
            : null;

    public void LoginFailed(HttpContext context, string name) => _failures.Add(FailureKey(context, name));

    /// <summary>Null when the player may write this event; else the 429. Only accepted events count, see <see cref="EventWritten"/>.</summary>
    public ProblemHttpResult? RefuseEvent(HttpContext context, string name)
    {
        if (_events.IsOver(name, Math.Max(1, _o.EventsPerPlayer), out var after) ||
            _eventBytes.IsOver(name, Math.Max(1, _o.EventBytesPerPlayer), out after))
        {
            return TooMany(context, after, "too many events for this player in this minute");
        }
        return null;
    }

    public void EventWritten(string name, long bytes)
    {
        _events.Add(name);
        _eventBytes.Add(name, bytes);
    }

    public static void SetRetryAfter(HttpContext context, TimeSpan after) =>
        context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    private static string FailureKey(HttpContext context, string name) => AddressOf(context) + "\n" + name;

    private static ProblemHttpResult TooMany(HttpContext context, TimeSpan after, string reason)
    {
        SetRetryAfter(context, after);
        return TypedResults.Problem(reason, statusCode: StatusCodes.Status429TooManyRequests, title: "Too many requests");
    }
}
