/*
 * Builds one GameDatabase and gives it to each feature object, so accounts, records, sessions,
 * events, announcements and personal data share one dialect and clock. Feature calls return the
 * feature's own task, so results and failures arrive unchanged; InitializeAsync alone translates
 * errors. It comes before the other calls, since it creates or upgrades the tables they query.
 * DisposeAsync comes last, as it ends the dialect under all of them.
 */
using System.Data.Common;
using Vedozurod.Backend;

namespace Vedozurod.Server.Storage;

/// <summary>
/// The game's tables on SQLite or PostgreSQL, one class per feature on one <see cref="GameDatabase"/>;
/// this class only hands each call to its feature.
/// </summary>
public sealed class SqlGameStore : IGameStore
{
    private readonly AccountTables _accounts;
    private readonly RecordTables _records;
    private readonly SessionTable _sessions;
    private readonly EventTable _events;
    private readonly AnnouncementTable _announcements;
    private readonly PersonalData _personal;

    public SqlGameStore(SqlDialect dialect, TimeProvider time, ILogger? log = null)
    {
        // Set before the features are made, because each constructor takes this property's value;
        // any made earlier would be handed null.
        Database = new GameDatabase(dialect, time, log);
        _accounts = new AccountTables(Database);
        _records = new RecordTables(Database);
        _sessions = new SessionTable(Database);
        _events = new EventTable(Database);
        _announcements = new AnnouncementTable(Database);
        _personal = new PersonalData(Database);
    }

    /// <summary>The database under every store: for the stores of other features (ranking, web side, recorded runs).</summary>
    public GameDatabase Database { get; }

    public string Describe() => Database.Dialect.Describe();

    internal SqlDialect Dialect => Database.Dialect;

    /// <summary>SQLite's online backup to a new file (see <see cref="SqliteDialect.BackupAsync"/>); null on PostgreSQL, whose own tools do it.</summary>
    public Task<long>? BackupAsync(string destination, CancellationToken ct) => Dialect is SqliteDialect sqlite ? sqlite.BackupAsync(destination, ct) : null;

    /// <summary>
    /// Works on an old database as well as a new one: tables are created only if absent and columns
    /// added only if missing.
    /// </summary>
    public async Task InitializeAsync(CancellationToken ct)
    {
        try
        {
            // The schema goes first, so that the clearing of old run numbers finds its tables in
            // place.
            await StoreSchema.CreateGameTablesAsync(Database, ct);
            await _records.ForgetOldRunNumbersAsync(ct);
        }
        catch (DbException e)
        {
            // Puts the database's description before the driver's message, such as "SQLite" and
            // the full path, and keeps the cause as inner exception. Only DbException is wrapped:
            // a StorageStartException for an empty or damaged file already has its own text and
            // passes through, as does a cancellation.
            throw new StorageStartException($"{Database.Dialect.Describe()}: {e.Message}", e);
        }
    }

    /// <summary>
    /// True when the query over the eight serving tables gives eight rows. An empty table still
    /// counts, because its COUNT answers one row holding 0; a missing table makes the query throw,
    /// so a caller must expect an exception as well as false.
    /// </summary>
    public Task<bool> PingAsync(CancellationToken ct) => StoreSchema.PingAsync(Database, ct);

    /// <summary>
    /// On SQLite the number starts at 0 and rises by one inside each transaction that changed the
    /// ranking, so an unchanged number means a ranking read earlier still holds.
    /// </summary>
    public Task<long> GetRankingVersionAsync(CancellationToken ct) => Database.ReadRankingVersionAsync(ct);

    public Task<List<Siralama>> ReadRankingAsync(CancellationToken ct) => _records.ReadRankingAsync(ct);

    public Task<Siralama?> FindRecordAsync(string name, CancellationToken ct) => _records.FindRecordAsync(name, ct);

    public Task<long?> FillDeviceFieldsAsync(Siralama row, string tokenHash, CancellationToken ct) => _records.FillDeviceFieldsAsync(row, tokenHash, ct);

    public Task<RecordUpdate> ApplyRecordUpdateAsync(Siralama row, RecordFields fields, string tokenHash, CancellationToken ct, ScoreBound? bound = null) =>
        _records.ApplyRecordUpdateAsync(row, fields, tokenHash, ct, bound);

    public Task<bool> UpdateRecordAsync(Siralama row, RecordFields fields, string tokenHash, CancellationToken ct) =>
        _records.UpdateRecordAsync(row, fields, tokenHash, ct);

    public Task<RunAdd> AddRunAsync(string name, string runNumber, int gold, string duration, string tokenHash, ScoreBound? bound, CancellationToken ct,
        bool byTicket = false) =>
        _records.AddRunAsync(name, runNumber, gold, duration, tokenHash, bound, ct, byTicket);

    public Task<List<RefusedUpdate>> ReadRefusedUpdatesAsync(int newest, CancellationToken ct) => _records.ReadRefusedUpdatesAsync(newest, ct);

    public Task<long?> RegisterAsync(NewAccount account, CancellationToken ct) => _accounts.RegisterAsync(account, ct);

    public Task<AccountRow?> FindAccountAsync(string name, CancellationToken ct) => _accounts.FindAccountAsync(name, ct);

    public Task UpdatePasswordHashAsync(long accountId, string passwordHash, CancellationToken ct) =>
        _accounts.UpdatePasswordHashAsync(accountId, passwordHash, ct);

    public Task AddPlayerTokenAsync(string name, string tokenHash, CancellationToken ct) => _accounts.AddPlayerTokenAsync(name, tokenHash, ct);

    public Task<bool> RevokePlayerTokenAsync(string tokenHash, CancellationToken ct) => _accounts.RevokePlayerTokenAsync(tokenHash, ct);

    public Task<bool> WasTokenReplacedAsync(string tokenHash, CancellationToken ct) => _accounts.WasTokenReplacedAsync(tokenHash, ct);

    /// <summary>
    /// Goes to the personal data feature, not the accounts, because a player's name appears in the
    /// tables of several features.
    /// </summary>
    public Task<bool> RemovePlayerAsync(string name, CancellationToken ct) => _personal.DeleteAsync(name, ct);

    public Task<System.Text.Json.Nodes.JsonObject> ExportPlayerAsync(string name, CancellationToken ct) => _personal.ExportAsync(name, ct);

    public Task<bool> SetMarksAsync(string name, bool? notEligible, bool? hidden, string? replacement, CancellationToken ct) =>
        _accounts.SetMarksAsync(name, notEligible, hidden, replacement, ct);

    public Task<List<MarkedAccount>> ReadMarkedAccountsAsync(CancellationToken ct) => _accounts.ReadMarkedAsync(ct);

    public Task<int> EraseContactAsync(DateTimeOffset before, CancellationToken ct) => _accounts.EraseContactAsync(before, ct);

    public Task OpenSessionAsync(string digest, string address, DateTimeOffset expiry, SessionCaps caps, CancellationToken ct) =>
        _sessions.OpenSessionAsync(digest, address, expiry, caps, ct);

    public Task<DateTimeOffset?> FindSessionAsync(string digest, CancellationToken ct) => _sessions.FindSessionAsync(digest, ct);

    public Task<long?> AppendEventAsync(Events row, string tokenHash, CancellationToken ct) => _events.AppendEventAsync(row, tokenHash, ct);

    public Task<long> CountEventsAsync(CancellationToken ct) => _events.CountEventsAsync(ct);

    public Task<List<Duyurular>> ReadAnnouncementsAsync(CancellationToken ct) => _announcements.ReadAnnouncementsAsync(ct);

    public Task<long> AddAnnouncementAsync(Duyurular row, CancellationToken ct) => _announcements.AddAnnouncementAsync(row, ct);

    public Task<bool> RemoveAnnouncementAsync(long id, CancellationToken ct) => _announcements.RemoveAnnouncementAsync(id, ct);

    /// <summary>
    /// The features are not disposed, only the dialect. On SQLite this waits for the write gate, so
    /// a write transaction under way ends before the kept writer connection is closed and the pool
    /// cleared.
    /// </summary>
    public ValueTask DisposeAsync() => Database.Dialect.DisposeAsync();
}
