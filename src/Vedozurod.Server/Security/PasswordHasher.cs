using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Vedozurod.Server.Security;

/// <summary>
/// Salted PBKDF2-HMAC-SHA512 from the framework. Stored form: "pbkdf2-sha512$iterations$salt$hash" (base64),
/// so a hash made with fewer iterations than today's setting is recognised and replaced at the next login.
/// </summary>
public sealed class PasswordHasher
{
    private const string Scheme = "pbkdf2-sha512";
    private const int SaltBytes = 16;
    private const int HashBytes = 64;

    private readonly int _iterations;
    private readonly string _dummyHash;
    // Each hash costs tens of milliseconds of CPU; a burst of logins waits here rather than starving every other request,
    // and only so many wait: past that a login is answered at once (503) instead of after the client has given up.
    // Players and the organisers' console wait in lanes of their own, so a flood of console sign-ins cannot turn
    // players away, nor the other way round; in each lane one address holds at most a fair share of the places.
    private readonly Lane _players;
    private readonly Lane _console;

    public PasswordHasher(int iterations, int concurrency = 0, int queue = 32, int consoleQueue = 8)
    {
        _iterations = Math.Max(iterations, Hosting.LimitOptions.PasswordHasherFloor);
        var parallel = concurrency > 0 ? concurrency : Math.Max(1, Environment.ProcessorCount / 2);
        _players = new Lane(parallel, Math.Max(0, queue));
        _console = new Lane(1, Math.Max(0, consoleQueue));
        _dummyHash = Hash("-");
    }

    public int Iterations => _iterations;

    public string Hash(string password) => Hash(password, _iterations);

    public static string Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA512, HashBytes);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>Checks a password; <paramref name="needsRehash"/> tells that the stored hash is weaker than today's setting.</summary>
    public bool Verify(string password, string stored, out bool needsRehash)
    {
        needsRehash = false;
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
        {
            return false;
        }
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA512, expected.Length);
        var ok = CryptographicOperations.FixedTimeEquals(actual, expected);
        needsRehash = ok && iterations < _iterations;
        return ok;
    }

    public async Task<string> HashAsync(string password, CancellationToken ct, string address = "")
    {
        await _players.EnterAsync(address, ct);
        try
        {
            return Hash(password);
        }
        finally
        {
            _players.Leave(address);
        }
    }

    /// <summary>
    /// Checks a password against a stored hash, or against nothing when <paramref name="stored"/> is null; (ok, needsRehash).
    /// Waits in the players' lane, or the console's when <paramref name="console"/>; <paramref name="address"/> is the client's.
    /// </summary>
    public async Task<(bool Ok, bool NeedsRehash)> VerifyAsync(string password, string? stored, CancellationToken ct, string address = "", bool console = false)
    {
        var lane = console ? _console : _players;
        await lane.EnterAsync(address, ct);
        try
        {
            if (stored == null)
            {
                VerifyNothing(password);
                return (false, false);
            }
            var ok = Verify(password, stored, out var rehash);
            return (ok, rehash);
        }
        finally
        {
            lane.Leave(address);
        }
    }

    /// <summary>Hashes computed at once and places to wait for one, with a share of them per address (a quarter, at least two).</summary>
    private sealed class Lane(int parallel, int queue)
    {
        private readonly SemaphoreSlim _cpu = new(parallel);
        private readonly int _admitted = parallel + queue;
        private readonly int _perAddress = Math.Max(2, (parallel + queue) / 4);
        private readonly Dictionary<string, int> _byAddress = new(StringComparer.Ordinal);
        private int _pending;

        public async Task EnterAsync(string address, CancellationToken ct)
        {
            lock (_byAddress)
            {
                _byAddress.TryGetValue(address, out var mine);
                if (_pending >= _admitted || (address.Length > 0 && mine >= _perAddress))
                {
                    throw new HasherBusyException();
                }
                _pending++;
                _byAddress[address] = mine + 1;
            }
            try
            {
                await _cpu.WaitAsync(ct);
            }
            catch
            {
                Forget(address);
                throw;
            }
        }

        public void Leave(string address)
        {
            _cpu.Release();
            Forget(address);
        }

        private void Forget(string address)
        {
            lock (_byAddress)
            {
                _pending--;
                if (--CollectionsMarshal.GetValueRefOrNullRef(_byAddress, address) == 0)
                {
                    _byAddress.Remove(address);
                }
            }
        }
    }

    /// <summary>Spends the same time as a real check, so an unknown name cannot be told from a wrong password.</summary>
    public void VerifyNothing(string password) => Verify(password, _dummyHash, out _);
}
