using System.Globalization;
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
    private readonly SemaphoreSlim _cpu;
    private readonly int _admitted;
    private int _pending;

    public PasswordHasher(int iterations, int concurrency = 0, int queue = 32)
    {
        _iterations = Math.Max(iterations, Hosting.LimitOptions.PasswordHasherFloor);
        var parallel = concurrency > 0 ? concurrency : Math.Max(1, Environment.ProcessorCount / 2);
        _cpu = new SemaphoreSlim(parallel);
        _admitted = parallel + Math.Max(0, queue);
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

    public async Task<string> HashAsync(string password, CancellationToken ct)
    {
        await EnterAsync(ct);
        try
        {
            return Hash(password);
        }
        finally
        {
            Leave();
        }
    }

    private async Task EnterAsync(CancellationToken ct)
    {
        if (Interlocked.Increment(ref _pending) > _admitted)
        {
            Interlocked.Decrement(ref _pending);
            throw new HasherBusyException();
        }
        try
        {
            await _cpu.WaitAsync(ct);
        }
        catch
        {
            Interlocked.Decrement(ref _pending);
            throw;
        }
    }

    private void Leave()
    {
        _cpu.Release();
        Interlocked.Decrement(ref _pending);
    }

    /// <summary>Checks a password against a stored hash, or against nothing when <paramref name="stored"/> is null; (ok, needsRehash).</summary>
    public async Task<(bool Ok, bool NeedsRehash)> VerifyAsync(string password, string? stored, CancellationToken ct)
    {
        await EnterAsync(ct);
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
            Leave();
        }
    }

    /// <summary>Spends the same time as a real check, so an unknown name cannot be told from a wrong password.</summary>
    public void VerifyNothing(string password) => Verify(password, _dummyHash, out _);
}
