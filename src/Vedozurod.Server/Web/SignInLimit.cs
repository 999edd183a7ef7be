using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Vedozurod.Backend;
using Vedozurod.Server.Api;

namespace Vedozurod.Server.Web;

/// <summary>
/// Console sign-in attempts: per client address per minute, counted before the password is checked, and per account name
/// whatever the address: after a few failures each further one makes the name wait, twice as long each time, up to
/// <see cref="WebOptions.SignInDelayMax"/>, so guesses from many addresses slow to one a minute while the organiser who
/// knows the password waits at most that long. A sign-in that succeeds clears the name's count.
/// </summary>
public sealed class SignInLimit(TimeProvider time, IOptions<WebOptions> options)
{
    private const int NamesKept = 10_000;
    private static readonly TimeSpan Forgotten = TimeSpan.FromMinutes(15);
    private static readonly CultureInfo Turkish = CultureInfo.GetCultureInfo("tr-TR");

    private readonly WindowCounter _attempts = new(time, TimeSpan.FromMinutes(1));
    private readonly Dictionary<string, (int Failures, DateTimeOffset Last, DateTimeOffset Until)> _names = new(StringComparer.Ordinal);

    public ProblemHttpResult? Refuse(HttpContext context)
    {
        if (_attempts.TryTake(RateLimits.AddressOf(context), Math.Max(1, options.Value.SignInsPerAddress), out var after)) return null;
        RateLimits.SetRetryAfter(context, after);
        return TooMany("too many sign-in attempts from this address");
    }

    /// <summary>A 429 while the name waits after its failures; null when it may try.</summary>
    public ProblemHttpResult? RefuseName(HttpContext context, string name)
    {
        var now = time.GetUtcNow();
        lock (_names)
        {
            if (!_names.TryGetValue(Key(name), out var strikes) || strikes.Until <= now) return null;
            RateLimits.SetRetryAfter(context, strikes.Until - now);
        }
        return TooMany("too many failed sign-ins for this name; wait before trying again");
    }

    public void Failed(string name)
    {
        var now = time.GetUtcNow();
        var free = Math.Max(1, options.Value.SignInsPerAccount);
        var most = options.Value.SignInDelayMax > TimeSpan.Zero ? options.Value.SignInDelayMax : TimeSpan.FromMinutes(1);
        lock (_names)
        {
            if (_names.Count >= NamesKept)
            {
                foreach (var old in _names.Where(n => now - n.Value.Last > Forgotten || n.Value.Until <= now).Select(n => n.Key).ToList())
                {
                    _names.Remove(old);
                }
            }
            var key = Key(name);
            _names.TryGetValue(key, out var strikes);
            var failures = now - strikes.Last > Forgotten ? 1 : strikes.Failures + 1;
            var until = now;
            if (failures >= free)
            {
                var seconds = Math.Min(most.TotalSeconds, Math.Pow(2, Math.Min(30, failures - free)));
                until = now + TimeSpan.FromSeconds(seconds);
            }
            if (_names.Count < NamesKept || _names.ContainsKey(key))
            {
                _names[key] = (failures, now, until);
            }
        }
    }

    public void Succeeded(string name)
    {
        lock (_names)
        {
            _names.Remove(Key(name));
        }
    }

    private static string Key(string name)
    {
        var cleaned = EntryText.CleanUserName(name, Turkish);
        return cleaned.Length > Check.Name ? cleaned[..Check.Name] : cleaned;
    }

    private static ProblemHttpResult TooMany(string reason) =>
        TypedResults.Problem(reason, statusCode: StatusCodes.Status429TooManyRequests, title: "Too many requests");
}
