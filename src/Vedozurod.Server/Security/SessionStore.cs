using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Vedozurod.Server.Hosting;

namespace Vedozurod.Server.Security;

/// <summary>
/// Service sessions in memory, by digest. A restart of the server ends them; the game logs in again at
/// every start of its menu, so nothing is kept on disk.
/// </summary>
public sealed class SessionStore
{
    private const int SweepEvery = 1024;

    private readonly ConcurrentDictionary<string, DateTimeOffset> _sessions = new();
    private readonly TimeProvider _time;
    private readonly TimeSpan _lifetime;
    private int _issued;

    public SessionStore(IOptions<AppOptions> options, TimeProvider time)
    {
        _time = time;
        _lifetime = options.Value.SessionLifetime;
    }

    public TimeSpan Lifetime => _lifetime;

    public string Open()
    {
        var token = Tokens.New();
        var now = _time.GetUtcNow();
        _sessions[Tokens.Digest(token)] = now + _lifetime;
        if (Interlocked.Increment(ref _issued) % SweepEvery == 0)
        {
            foreach (var (key, expiry) in _sessions)
            {
                if (expiry <= now)
                {
                    _sessions.TryRemove(key, out _);
                }
            }
        }
        return token;
    }

    public bool IsValid(string token) =>
        token.Length > 0 && _sessions.TryGetValue(Tokens.Digest(token), out var expiry) && expiry > _time.GetUtcNow();
}
