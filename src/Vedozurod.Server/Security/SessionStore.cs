using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Security;

/// <summary>
/// Service sessions in the database, by digest, with their expiry: a restart keeps them, and every server on the
/// same database accepts them. A session seen valid is remembered here for a few seconds, so table requests
/// do not each ask the database; a session dropped by a cap can live that long on another server.
/// </summary>
public sealed class SessionStore
{
    private const int RememberedAtMost = 100_000;

    private readonly IGameStore _store;
    private readonly TimeProvider _time;
    private readonly TimeSpan _lifetime;
    private readonly TimeSpan _remember;
    private readonly SessionCaps _caps;
    private readonly ConcurrentDictionary<string, DateTimeOffset> _seen = new();

    public SessionStore(IGameStore store, IOptions<AppOptions> app, IOptions<LimitOptions> limits, TimeProvider time)
    {
        _store = store;
        _time = time;
        _lifetime = app.Value.SessionLifetime;
        _remember = limits.Value.SessionCheckRemembered;
        _caps = new SessionCaps(limits.Value.SessionsKeptPerAddress, limits.Value.SessionsKeptTotal);
    }

    public TimeSpan Lifetime => _lifetime;

    public async Task<string> OpenAsync(string address, CancellationToken ct)
    {
        var token = Tokens.New();
        await _store.OpenSessionAsync(Tokens.Digest(token), address, _time.GetUtcNow() + _lifetime, _caps, ct);
        return token;
    }

    public async Task<bool> IsValidAsync(string token, CancellationToken ct)
    {
        if (token.Length is 0 or > 256)
        {
            return false;
        }
        var digest = Tokens.Digest(token);
        var now = _time.GetUtcNow();
        if (_seen.TryGetValue(digest, out var until) && until > now)
        {
            return true;
        }
        var expiry = await _store.FindSessionAsync(digest, ct);
        if (expiry == null || expiry <= now)
        {
            _seen.TryRemove(digest, out _);
            return false;
        }
        if (_remember > TimeSpan.Zero)
        {
            if (_seen.Count >= RememberedAtMost)
            {
                _seen.Clear();
            }
            var remembered = now + _remember;
            _seen[digest] = remembered < expiry.Value ? remembered : expiry.Value;
        }
        return true;
    }
}
