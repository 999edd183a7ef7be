using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Vedozurod.Server.Storage;

/// <summary>SQLite in WAL mode with full sync, so an acknowledged write survives a crash of the process or the machine.</summary>
public sealed class SqliteDialect : SqlDialect
{
    private const int SqliteConstraint = 19;
    private const int ConstraintUnique = 2067;
    private const int ConstraintPrimaryKey = 1555;

    private readonly string _path;
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    // Full sync: an acknowledged write survives a crash; the busy wait: a reader meets a writer's lock without failing.
    private const string ConnectionSettings = "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 10000;";
    private static readonly object Configured = new();
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, object> _configured = new();
    private Writer? _writer;

    public SqliteDialect(string path)
    {
        _path = Path.GetFullPath(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override string IdColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    public override string Describe() => "SQLite " + _path;

    public override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        try
        {
            await c.OpenAsync(ct);
            // The settings stay with the database connection while the pool keeps it: set them only on one the pool has
            // just made (running them on every open was most of what a short read allocated and a good part of its time).
            var handle = c.Handle;
            if (handle != null && _configured.TryGetValue(handle, out _)) return c;
            await using var pragma = c.CreateCommand();
            pragma.CommandText = ConnectionSettings;
            await pragma.ExecuteNonQueryAsync(ct);
            if (handle != null) _configured.AddOrUpdate(handle, Configured);
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// The one connection the write transactions use, in turn under the write gate, with its statements kept prepared:
    /// preparing them again for every write took most of a write's time inside the gate, where the writes go one after
    /// another.
    /// </summary>
    public override async ValueTask<DbConnection> OpenWriteAsync(CancellationToken ct)
    {
        if (_writer is { State: System.Data.ConnectionState.Open } open)
        {
            return open;
        }
        var w = new Writer(_connectionString);
        try
        {
            await w.OpenAsync(ct);
            await using (var pragma = w.CreateCommand())
            {
                pragma.CommandText = ConnectionSettings;
                await pragma.ExecuteNonQueryAsync(ct);
            }
        }
        catch
        {
            w.Close();
            throw;
        }
        return _writer = w;
    }

    // Whatever went wrong, the next transaction starts on a fresh connection.
    public override void WriteFailed(DbConnection c)
    {
        if (ReferenceEquals(c, _writer))
        {
            _writer = null;
            ((Writer)c).Close();
        }
    }

    public override bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: SqliteConstraint } s &&
        s.SqliteExtendedErrorCode is ConstraintUnique or ConstraintPrimaryKey;

    public override async Task InitializeAsync(string schema, CancellationToken ct)
    {
        var folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        if (File.Exists(_path) && new FileInfo(_path).Length == 0)
        {
            // SQLite would take it for a new database; a file that exists but is empty lost its data somewhere.
            throw new StorageStartException($"{_path} exists but is empty; move it away to start a new database, or restore it from a backup");
        }
        if (!File.Exists(_path))
        {
            // Password hashes live here: readable by the user only. SQLite gives its -wal and -shm files the same mode.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            try
            {
                await using (new FileStream(_path, options))
                {
                }
            }
            catch (IOException) when (File.Exists(_path))
            {
            }
        }

        await using var c = await OpenAsync(ct);
        await using (var check = c.CreateCommand())
        {
            // Cheap at a festival's size, and it finds damage that opening the file does not.
            check.CommandText = "PRAGMA quick_check";
            var verdict = Convert.ToString(await check.ExecuteScalarAsync(ct));
            if (verdict != "ok")
            {
                throw new StorageStartException($"{_path} is damaged ({verdict}); restore it from a backup");
            }
        }
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode = WAL;\n" + schema;
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public override async Task AddColumnIfMissingAsync(string table, string column, string definition, CancellationToken ct)
    {
        await using var c = (SqliteConnection)await OpenAsync(ct);
        await using var check = c.CreateCommand();
        check.CommandText = "SELECT COUNT(*) FROM pragma_table_info(@table) WHERE \"name\" = @column";
        check.Parameters.AddWithValue("@table", table);
        check.Parameters.AddWithValue("@column", column);
        if (Convert.ToInt64(await check.ExecuteScalarAsync(ct)) > 0)
        {
            return;
        }
        await using var alter = c.CreateCommand();
        alter.CommandText = $"ALTER TABLE \"{table}\" ADD COLUMN \"{column}\" {definition}";
        await alter.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Copies the database, while the server keeps serving, to a new file: one consistent picture that holds every
    /// transaction committed before the copy began (SQLite's online backup). Written beside the destination and moved
    /// into place when complete and checked, so a half-made copy never carries the destination's name. Returns the
    /// destination's size in bytes.
    /// </summary>
    public async Task<long> BackupAsync(string destination, CancellationToken ct)
    {
        destination = Path.GetFullPath(destination);
        if (File.Exists(destination))
        {
            throw new IOException($"{destination} exists already");
        }
        var partial = destination + ".yarim";
        File.Delete(partial);
        var target = new SqliteConnectionStringBuilder { DataSource = partial, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        try
        {
            await using (var source = (SqliteConnection)await OpenAsync(ct))
            await using (var copy = new SqliteConnection(target))
            {
                await copy.OpenAsync(ct);
                source.BackupDatabase(copy);
                await using var mode = copy.CreateCommand();
                // One file to keep: the copy has no log beside it.
                mode.CommandText = "PRAGMA journal_mode = DELETE";
                await mode.ExecuteNonQueryAsync(ct);
                await using var check = copy.CreateCommand();
                check.CommandText = "PRAGMA quick_check";
                var verdict = Convert.ToString(await check.ExecuteScalarAsync(ct));
                if (verdict != "ok")
                {
                    throw new IOException($"the copy did not pass its check ({verdict})");
                }
            }
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(partial, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            File.Move(partial, destination);
            return new FileInfo(destination).Length;
        }
        finally
        {
            File.Delete(partial);
        }
    }

    public override async ValueTask<IDisposable> EnterWriteAsync(CancellationToken ct)
    {
        await _writeGate.WaitAsync(ct);
        return new Releaser(_writeGate);
    }

    public override async ValueTask DisposeAsync()
    {
        await _writeGate.WaitAsync();
        try
        {
            _writer?.Close();
            _writer = null;
        }
        finally
        {
            _writeGate.Release();
        }
        using (var c = new SqliteConnection(_connectionString))
        {
            SqliteConnection.ClearPool(c);
        }
    }

    /// <summary>Stays open when disposed after a transaction; <see cref="Close"/> closes it.</summary>
    private sealed class Writer(string connectionString) : SqliteConnection(connectionString), IKeepsStatements
    {
        // Well above the store's distinct write statements; a text made anew for each write does not pile up.
        private const int MostKept = 128;

        private readonly Dictionary<string, Kept> _kept = new(StringComparer.Ordinal);

        public DbCommand Command(string sql)
        {
            if (_kept.TryGetValue(sql, out var k) && !k.InUse)
            {
                k.InUse = true;
                return k;
            }
            if (k != null || _kept.Count >= MostKept)
            {
                // Already out (a statement run while another of the same text is being read), or a text beyond the
                // store's usual ones: one of its own.
                return CreateCommand();
            }
            k = new Kept { Connection = this, CommandText = sql, InUse = true };
            _kept[sql] = k;
            return k;
        }

        public override void Close()
        {
            foreach (var k in _kept.Values)
            {
                k.Drop();
            }
            _kept.Clear();
            base.Close();
        }

        protected override void Dispose(bool disposing)
        {
        }

        public override ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    /// <summary>A command kept prepared on <see cref="Writer"/>: disposing it only hands it back.</summary>
    private sealed class Kept : SqliteCommand
    {
        private bool _dropped;

        public bool InUse { get; set; }

        public void Drop()
        {
            _dropped = true;
            Dispose();
        }

        protected override void Dispose(bool disposing)
        {
            if (_dropped)
            {
                base.Dispose(disposing);
                return;
            }
            Parameters.Clear();
            Transaction = null;
            InUse = false;
        }

        public override ValueTask DisposeAsync()
        {
            Dispose(true);
            return ValueTask.CompletedTask;
        }
    }
}
