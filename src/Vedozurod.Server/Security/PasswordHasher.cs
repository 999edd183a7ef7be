using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Vedozurod.Server.Security;

/// <summary>
/// Salted PBKDF2-HMAC-SHA512 from the framework. Stored form: "pbkdf2-sha512$iterations$salt$hash" (base64),
/// so a hash made with fewer iterations than today's setting is recognised and replaced at the next login.
/// </summary>
public sealed class PasswordHasher : IDisposable
{
    private const string Scheme = "pbkdf2-sha512";
    private const int SaltBytes = 16;
    private const int HashBytes = 64;

    private readonly int _iterations;
    private readonly string _dummyHash;
    // Each hash costs tens of milliseconds of CPU. They run on threads of their own, one a core, so a burst of logins keeps
    // every core busy without taking the threads the other requests are served on, and at a priority that gives a core
    // back to those threads within a tenth of a millisecond (see LowerPriority). Only so many wait: past that a login is
    // answered at once (503) instead of after the client has given up.
    // Players and the organisers' console wait in lanes of their own, so a flood of console sign-ins cannot turn
    // players away, nor the other way round; in each lane one address holds at most a fair share of the places.
    private readonly Lane _players;
    private readonly Lane _console;

    public PasswordHasher(int iterations, int concurrency = 0, int queue = 32, int consoleQueue = 8)
    {
        _iterations = Math.Max(iterations, Hosting.LimitOptions.PasswordHasherFloor);
        var parallel = concurrency > 0 ? concurrency : Environment.ProcessorCount;
        _players = new Lane(parallel, Math.Max(0, queue), "players");
        _console = new Lane(1, Math.Max(0, consoleQueue), "console");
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
            return await _players.RunAsync(() => Hash(password));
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
            return await lane.RunAsync(() =>
            {
                if (stored == null)
                {
                    VerifyNothing(password);
                    return (false, false);
                }
                var ok = Verify(password, stored, out var rehash);
                return (ok, rehash);
            });
        }
        finally
        {
            lane.Leave(address);
        }
    }

    /// <summary>
    /// Hashes computed at once, each on a thread of the lane's own, and places to wait for one, with a share of them per
    /// address (a quarter, at least two).
    /// </summary>
    private sealed class Lane
    {
        private readonly SemaphoreSlim _cpu;
        private readonly System.Collections.Concurrent.BlockingCollection<Action> _work = new();
        private readonly int _parallel;
        private readonly string _name;
        private readonly int _admitted;
        private readonly int _perAddress;
        private int _started;
        private readonly Dictionary<string, int> _byAddress = new(StringComparer.Ordinal);
        private int _pending;

        public Lane(int parallel, int queue, string name)
        {
            _cpu = new SemaphoreSlim(parallel);
            _parallel = parallel;
            _name = name;
            _admitted = parallel + queue;
            _perAddress = Math.Max(2, (parallel + queue) / 4);
        }

        // Started at the first hash: a hasher made for one synchronous hash, or a server that never sees a login, has none.
        private void Start()
        {
            for (var i = 0; i < _parallel; i++)
            {
                // Background: a hasher nobody disposed never keeps the process alive.
                new Thread(Work) { IsBackground = true, Name = $"hash {_name} {i}" }.Start();
            }
        }

        /// <summary>Lets the lane's threads end once the hashes given to them are done.</summary>
        public void Stop() => _work.CompleteAdding();

        private void Work()
        {
            LowerPriority();
            foreach (var job in _work.GetConsumingEnumerable())
            {
                job();
            }
        }

        /// <summary>Runs a hash on one of the lane's threads; only for a caller that entered.</summary>
        public Task<T> RunAsync<T>(Func<T> hash)
        {
            if (Interlocked.Exchange(ref _started, 1) == 0)
            {
                Start();
            }
            var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            _work.Add(() =>
            {
                try
                {
                    answer.SetResult(hash());
                }
                catch (Exception e)
                {
                    answer.SetException(e);
                }
            });
            return answer.Task;
        }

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

    public void Dispose()
    {
        _players.Stop();
        _console.Stop();
    }

    /// <summary>
    /// Gives the calling thread the priority the hash threads run at (a benchmark times one check as they would run it):
    /// niceness 10 and, on Linux, a time slice of 0.1 ms. The niceness gives the threads that serve requests the larger
    /// share when both want a core; the short slice is what keeps their latency, because the system lets a running thread
    /// finish its slice before a thread that just woke takes the core, and the default slice is a few milliseconds, paid by
    /// every request that wakes behind a hash. Between programs the system shares the cores by session or cgroup first;
    /// within this one the hashes still take every core the requests leave. A kernel without slices of its own keeps
    /// the niceness alone; elsewhere the framework's priority stands in.
    /// </summary>
    public static void LowerPriority()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                if (!SetNiceAndSlice(10, 100_000))
                {
                    _ = SetPriority(0, GetThreadId(), 10);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
        else
        {
            Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        }
    }

    // sched_setattr for the calling thread: the normal policy, a niceness and a slice (kernels from 6.12 read the slice
    // from sched_runtime; older ones ignore it). The C library of older systems has no wrapper, hence the system call.
    private static bool SetNiceAndSlice(int nice, ulong sliceNanoseconds)
    {
        long? number = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 314,
            Architecture.Arm64 => 274,
            _ => null,
        };
        if (number == null)
        {
            return false;
        }
        var attributes = new SchedAttributes { Size = (uint)Marshal.SizeOf<SchedAttributes>(), Nice = nice, Runtime = sliceNanoseconds };
        return SystemCall(number.Value, 0, ref attributes, 0) == 0;
    }

    // struct sched_attr, its first version (48 bytes).
    [StructLayout(LayoutKind.Sequential)]
    private struct SchedAttributes
    {
        public uint Size;
        public uint Policy;
        public ulong Flags;
        public int Nice;
        public uint Priority;
        public ulong Runtime;
        public ulong Deadline;
        public ulong Period;
    }

    [DllImport("libc", EntryPoint = "syscall")]
    private static extern long SystemCall(long number, int pid, ref SchedAttributes attributes, uint flags);

    [DllImport("libc", EntryPoint = "setpriority")]
    private static extern int SetPriority(int which, int who, int priority);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetThreadId();

    /// <summary>Spends the same time as a real check, so an unknown name cannot be told from a wrong password.</summary>
    public void VerifyNothing(string password) => Verify(password, _dummyHash, out _);
}
