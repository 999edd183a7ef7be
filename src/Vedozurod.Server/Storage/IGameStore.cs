using Vedozurod.Backend;

namespace Vedozurod.Server.Storage;

/// <summary>An account as the server sees it: never leaves the server.</summary>
public sealed record AccountRow(long Id, int ServiceAccountId, string Name, string PasswordHash);

/// <summary>A new account and the first token of its player.</summary>
public sealed record NewAccount(int ServiceAccountId, string Name, string Email, string Phone, string PasswordHash, string TokenHash)
{
    public Consent Consent { get; init; } = Consent.Before;
}

/// <summary>
/// What the player approved at registration: the consent text's version, whether the full name may show on public screens,
/// and whether the organisers may contact them for prizes (only then are e-mail and phone kept).
/// </summary>
public sealed record Consent(string TextVersion, bool FullNameShown, bool Contact)
{
    /// <summary>A registration from a game that sent none of it: the one consent of then covered all three.</summary>
    public static readonly Consent Before = new("", true, true);
}

/// <summary>An account the organisers marked: out of the prizes, or its name hidden or replaced on public screens.</summary>
public sealed record MarkedAccount(string Name, bool NotEligible, bool NameHidden, string Replacement, bool FullNameAllowed);

/// <summary>How many service sessions are kept: per client address, and in all.</summary>
public sealed record SessionCaps(int PerAddress, int Total);

/// <summary>
/// How fast runs can raise a total: an allowance that fills by <see cref="PerSecond"/> a second and keeps at most
/// <see cref="Allowance"/> between rises, and per run at most <see cref="Allowance"/> and <see cref="PerSecond"/> for every
/// second of its duration (see <see cref="GoldBound"/>).
/// </summary>
public sealed record ScoreBound(int PerSecond, int Allowance);

/// <summary>
/// A score update the server refused, as sent, with the values it would have replaced; <see cref="Count"/> refusals of the
/// player within a minute of <see cref="At"/>, of which this holds the latest.
/// </summary>
public sealed record RefusedUpdate(long No, string At, string Name, string Duration, int Total, int Best, int StoredTotal, int StoredBest, string Reason,
    int Count = 1);

/// <summary>Which record fields an update writes.</summary>
[Flags]
public enum RecordFields
{
    None = 0,
    KosuSuresi = 1,
    ToplamPuan = 2,
    PuanRekoru = 4,
    All = KosuSuresi | ToplamPuan | PuanRekoru,
}

public enum RecordUpdateResult
{
    Updated,
    /// <summary>No such name, or the token is not one of its tokens.</summary>
    NotTheirs,
    /// <summary>The player's token is fine but the values are not ones a run could produce.</summary>
    ScoreRefused,
}

/// <summary>What became of a record update, with the reason of a refusal.</summary>
public sealed record RecordUpdate(RecordUpdateResult Result, string Reason = "")
{
    public static readonly RecordUpdate Done = new(RecordUpdateResult.Updated);
    public static readonly RecordUpdate NotTheirs = new(RecordUpdateResult.NotTheirs);
}

public enum RunAddResult
{
    Added,
    /// <summary>The run's number was added before: nothing changed.</summary>
    AlreadyAdded,
    /// <summary>No such name, or the token is not one of its tokens.</summary>
    NotTheirs,
    /// <summary>The player's token is fine but the run's gold is more than runs could have earned since the previous update.</summary>
    ScoreRefused,
}

/// <summary>What became of a run added: the record afterwards (added or already added), or the reason of a refusal.</summary>
public sealed record RunAdd(RunAddResult Result, Siralama? Row = null, string Reason = "")
{
    public static readonly RunAdd NotTheirs = new(RunAddResult.NotTheirs);
}

/// <summary>The server's tables. Every change of the ranking bumps <see cref="GetRankingVersionAsync"/> in the same transaction.</summary>
public interface IGameStore : IAsyncDisposable
{
    Task InitializeAsync(CancellationToken ct);
    Task<bool> PingAsync(CancellationToken ct);

    Task<long> GetRankingVersionAsync(CancellationToken ct);
    /// <summary>Every record row by total gold, then best run, then registration order; only the shown fields.</summary>
    Task<List<Siralama>> ReadRankingAsync(CancellationToken ct);
    /// <summary>The row of a name with only the shown fields, or null.</summary>
    Task<Siralama?> FindRecordAsync(string name, CancellationToken ct);
    /// <summary>Fills the device fields of the name's row when the token is the name's; the row's id, or null.</summary>
    Task<long?> FillDeviceFieldsAsync(Siralama row, string tokenHash, CancellationToken ct);
    /// <summary>Writes the chosen fields when the token is the name's and the scores only move as runs move them.</summary>
    /// <param name="bound">How fast runs can raise the total; null checks only that scores do not go down (for seeding).</param>
    Task<RecordUpdate> ApplyRecordUpdateAsync(Siralama row, RecordFields fields, string tokenHash, CancellationToken ct, ScoreBound? bound = null);
    /// <summary>
    /// Adds one run to the name's record when the token is the name's: the gold to the total, the best raised to it, the run
    /// time written, in one transaction that also keeps the run's number, so the same number is added once.
    /// </summary>
    /// <param name="bound">How fast runs can raise the total; null for no bound (for seeding).</param>
    /// <param name="byTicket"><paramref name="tokenHash"/> is the digest of the run's ticket, claimed for <paramref name="runNumber"/>, not of a token.</param>
    Task<RunAdd> AddRunAsync(string name, string runNumber, int gold, string duration, string tokenHash, ScoreBound? bound, CancellationToken ct,
        bool byTicket = false);
    /// <summary>Refused score updates, newest first, for the organisers.</summary>
    Task<List<RefusedUpdate>> ReadRefusedUpdatesAsync(int newest, CancellationToken ct);
    /// <summary><see cref="ApplyRecordUpdateAsync"/>, true when it wrote.</summary>
    Task<bool> UpdateRecordAsync(Siralama row, RecordFields fields, string tokenHash, CancellationToken ct);

    /// <summary>Account row, record row and token in one transaction; null when the name is taken.</summary>
    Task<long?> RegisterAsync(NewAccount account, CancellationToken ct);
    /// <summary>The account of that name, or else the one whose name has its key (<see cref="PlayerNames.Key"/>).</summary>
    Task<AccountRow?> FindAccountAsync(string name, CancellationToken ct);
    Task UpdatePasswordHashAsync(long accountId, string passwordHash, CancellationToken ct);
    Task AddPlayerTokenAsync(string name, string tokenHash, CancellationToken ct);
    /// <summary>Keeps a new service session by its digest; the oldest go when a cap is passed.</summary>
    Task OpenSessionAsync(string digest, string address, DateTimeOffset expiry, SessionCaps caps, CancellationToken ct);
    /// <summary>The expiry of a kept service session, or null.</summary>
    Task<DateTimeOffset?> FindSessionAsync(string digest, CancellationToken ct);
    /// <summary>Forgets one token (logout); false when it was not known.</summary>
    Task<bool> RevokePlayerTokenAsync(string tokenHash, CancellationToken ct);
    /// <summary>True when the token was dropped by newer logins of its name (and the tombstone has not expired).</summary>
    Task<bool> WasTokenReplacedAsync(string tokenHash, CancellationToken ct);
    /// <summary>Removes every row that holds the player's name or data (<see cref="PersonalData"/>); false when there was no such player.</summary>
    Task<bool> RemovePlayerAsync(string name, CancellationToken ct);
    /// <summary>Everything held about the player, as the deletion would remove it.</summary>
    Task<System.Text.Json.Nodes.JsonObject> ExportPlayerAsync(string name, CancellationToken ct);
    /// <summary>Sets the organisers' marks of an account (null: as it is); false when there is no such account.</summary>
    Task<bool> SetMarksAsync(string name, bool? notEligible, bool? hidden, string? replacement, CancellationToken ct);
    Task<List<MarkedAccount>> ReadMarkedAccountsAsync(CancellationToken ct);
    /// <summary>Erases e-mail and phone of accounts whose last run is older than <paramref name="before"/>; how many.</summary>
    Task<int> EraseContactAsync(DateTimeOffset before, CancellationToken ct);

    /// <summary>Appends an event when the token is the event name's; the row id, or null.</summary>
    Task<long?> AppendEventAsync(Events row, string tokenHash, CancellationToken ct);
    Task<long> CountEventsAsync(CancellationToken ct);

    /// <summary>Announcements, newest first.</summary>
    Task<List<Duyurular>> ReadAnnouncementsAsync(CancellationToken ct);
    Task<long> AddAnnouncementAsync(Duyurular row, CancellationToken ct);
    Task<bool> RemoveAnnouncementAsync(long id, CancellationToken ct);
}
