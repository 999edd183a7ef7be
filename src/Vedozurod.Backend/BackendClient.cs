using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Vedozurod.Backend;

/// <summary>Kind of a line the client writes to the development log.</summary>
public enum BackendLogKind
{
    /// <summary>Traffic and ordinary answers.</summary>
    Info,
    /// <summary>Failed requests.</summary>
    Error,
}

/// <summary>
/// The game's link to its server. Every operation returns at once; its callback is handed to the
/// <c>post</c> delegate given at construction exactly once, later (the game passes its frame loop's
/// queue, so callbacks run on the main thread). Nothing raises into the caller and nothing is retried:
/// a failed login, write or update answers false, a failed read answers an empty list, and a failed
/// read one does not answer at all. Log lines are posted the same way, before the callback they belong to.
/// </summary>
/// <remarks>
/// Player token: a successful manual login (a read on <see cref="Endpoints.userLogin_firstLogin"/>
/// that finds the account) or registration (a write there) brings a per-player token. The client
/// keeps it in <see cref="PlayerToken"/>, sends it with every request, and raises
/// <see cref="PlayerTokenChanged"/> (on the main thread, just before the operation's callback) so the
/// game can store it with its preferences, e.g. under the key "OturumAnahtari". At start-up the game
/// sets <see cref="PlayerToken"/> from that stored value; clearing the whole store at logout forgets it,
/// and the game then sets <see cref="PlayerToken"/> to "" as well.
/// The server accepts record updates and events for a name only with that name's token.
/// Refused credentials: a 401 that names the service session (or names nothing) makes the client log
/// the service account in again, once per request, and repeat the request; a 403 that names the player's
/// token (revoked, or replaced by newer logins elsewhere) clears <see cref="PlayerToken"/> and raises
/// <see cref="PlayerTokenRefused"/> on the main thread, before the operation's own answer.
/// </remarks>
public sealed partial class BackendClient : IDisposable
{
    private const int MaxReplyBytes = 16 * 1024 * 1024;

    private readonly Action<Action> _post;
    private readonly Action<BackendLogKind, string>? _log;
    private readonly HttpClient? _http;
    private readonly string _appId;
    private readonly string? _configError;
    private readonly string _serviceUserName;
    private readonly string _servicePassword;
    private readonly object _gate = new();
    private string? _sessionToken;
    private string _loginUser = "";
    private string _loginPassword = "";
    private Task<string?>? _renewal;
    private volatile string _playerToken = "";

    /// <param name="settings">Deployment settings.</param>
    /// <param name="post">Runs an action later on the game's main thread; every callback goes through it.</param>
    /// <param name="log">Development log; receives lines through <paramref name="post"/>.</param>
    public BackendClient(BackendSettings settings, Action<Action> post, Action<BackendLogKind, string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(post);
        _post = post;
        _log = log;
        _appId = settings.ApplicationId;
        _serviceUserName = settings.ServiceUserName ?? "";
        _servicePassword = settings.ServicePassword ?? "";
        _configError = CheckBaseAddress(settings.BaseAddress, out var baseUri);
        if (_configError != null || baseUri == null)
        {
            return;
        }

        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = settings.Timeout,
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Brotli,
        };
        _http = new HttpClient(handler)
        {
            BaseAddress = baseUri,
            Timeout = settings.Timeout,
            MaxResponseContentBufferSize = MaxReplyBytes,
        };
    }

    /// <summary>When on, every request and its answer is logged (never bodies, passwords or tokens).</summary>
    public bool DebugLogging { get; set; }

    /// <summary>The service account id, readable after a successful <see cref="Login"/>.</summary>
    public int ServiceAccountId { get; private set; }

    /// <summary>The id the server gave the row of the latest successful write.</summary>
    public long LastWrittenId { get; private set; }

    /// <summary>Whether a service login has succeeded.</summary>
    public bool IsLoggedIn
    {
        get { lock (_gate) return _sessionToken != null; }
    }

    /// <summary>
    /// The current player's token ("" when none). Set it from the stored preferences at start-up;
    /// a successful manual login or registration replaces it and raises <see cref="PlayerTokenChanged"/>.
    /// </summary>
    public string PlayerToken
    {
        get => _playerToken;
        set
        {
            value ??= "";
            if (value != _playerToken) PlayerAccount = 0;
            _playerToken = value;
        }
    }

    /// <summary>
    /// The number of the account <see cref="PlayerToken"/> belongs to (<see cref="Wire.PlayerAccountHeader"/>), 0 while
    /// unknown: learnt at login, registration and with a run ticket, and forgotten when the token changes. Set it from the
    /// stored preferences after <see cref="PlayerToken"/>.
    /// </summary>
    public long PlayerAccount { get; set; }

    /// <summary>Raised on the main thread when <see cref="PlayerAccount"/> was learnt from an answer, so the game can store it.</summary>
    public event Action<long>? PlayerAccountLearnt;

    /// <summary>Raised on the main thread with a new player token, so the game can store it.</summary>
    public event Action<string>? PlayerTokenChanged;

    /// <summary>
    /// Raised on the main thread when the server refused the player's token
    /// (<see cref="Wire.AuthPlayerTokenRevoked"/> or <see cref="Wire.AuthPlayerTokenReplaced"/>);
    /// <see cref="PlayerToken"/> is already "" then. Raised only when the refused token is still the current one.
    /// </summary>
    public event Action<string>? PlayerTokenRefused;

    /// <summary>Service login. Answers true when logged in; <see cref="ServiceAccountId"/> is then set.</summary>
    public void Login(string userName, string password, Action<bool> done)
    {
        var body = new SessionRequest { UserName = userName ?? "", Password = password ?? "" };
        var payload = Payload(body, typeof(SessionRequest));
        Start(async (credentials, lines) =>
        {
            var reply = await SendAsync(HttpMethod.Post, Wire.SessionPath, payload, false, credentials, lines);
            var session = reply.Ok ? Parse<SessionReply>(reply, lines) : null;
            var ok = session != null && session.AccessToken.Length > 0;
            if (ok)
            {
                lock (_gate)
                {
                    _sessionToken = session!.AccessToken;
                    _loginUser = body.UserName;
                    _loginPassword = body.Password;
                    ServiceAccountId = session.AccountId;
                }
            }
            return () => done(ok);
        }, () => done(false));
    }

    /// <summary>
    /// Service login with the account of the deployment's settings; the password never leaves the
    /// client. Answers false at once (through the queue) when the settings hold no service account.
    /// </summary>
    public void LoginAsServiceAccount(Action<bool> done)
    {
        if (_serviceUserName.Length == 0 || _servicePassword.Length == 0)
        {
            Deliver(() =>
            {
                _log?.Invoke(BackendLogKind.Error, "Service account missing from the settings");
                done(false);
            });
            return;
        }
        Login(_serviceUserName, _servicePassword, done);
    }

    /// <summary>Reads the rows that match <paramref name="filter"/>, in the server's order; an empty list also when the request fails.</summary>
    public void Read<T>(string endpoint, T filter, Action<List<T>> done) where T : class
    {
        var payload = Payload(filter, typeof(T));
        Start(async (credentials, lines) =>
        {
            var reply = await SendAsync(HttpMethod.Post, endpoint + Wire.QuerySuffix, payload, true, credentials, lines);
            var rows = reply.Ok ? Parse<List<T>>(reply, lines) : null;
            var token = rows is { Count: > 0 } ? reply.PlayerToken : null;
            var account = rows is { Count: > 0 } ? reply.Account : 0;
            if (rows != null && rows.Contains(null!))
            {
                lines.Add((BackendLogKind.Error, $"{endpoint}: answer holds an empty row"));
                rows = null;
            }
            return () =>
            {
                AcceptToken(token, account);
                done(rows ?? []);
            };
        }, () => done([]));
    }

    /// <summary>
    /// Reads at most one row. Answers (row, true) when it exists and (null, false) when the server has
    /// none; a failed request gets no answer, so a lost connection is never taken for a missing row.
    /// </summary>
    public void ReadOne<T>(string endpoint, T filter, Action<T?, bool> done) where T : class
        => ReadOne(endpoint, filter, done, null);

    /// <summary>
    /// Read one that also tells its caller when the request failed: exactly one of
    /// <paramref name="done"/> and <paramref name="failed"/> runs. For callers that must retry.
    /// </summary>
    public void ReadOne<T>(string endpoint, T filter, Action<T?, bool> done, Action? failed) where T : class
    {
        var payload = Payload(filter, typeof(T));
        Start(async (credentials, lines) =>
        {
            var reply = await SendAsync(HttpMethod.Post, endpoint + Wire.FindSuffix, payload, true, credentials, lines);
            var found = reply.Ok ? Parse<FindReply<T>>(reply, lines) : null;
            if (found != null && found.Found != (found.Row != null))
            {
                lines.Add((BackendLogKind.Error, $"{endpoint}: inconsistent answer"));
                found = null;
            }
            return found == null ? null : () => done(found.Row, found.Found);
        }, failed);
    }

    /// <summary>Stores a new row. Answers true when stored; <see cref="LastWrittenId"/> is then the server's id.</summary>
    public void Write<T>(string endpoint, T record, Action<bool> done) where T : class
        => Write(endpoint, record, done, null);

    /// <summary>
    /// A write whose caller wants to tell the player why the server refused it: when the server answers
    /// with a 4xx, <paramref name="refused"/> gets the status and the server's reason instead of
    /// <paramref name="done"/> getting false. Exactly one of the two runs.
    /// </summary>
    public void Write<T>(string endpoint, T record, Action<bool> done, Action<int, string>? refused) where T : class
    {
        var payload = Payload(record, typeof(T));
        Start(async (credentials, lines) =>
        {
            var reply = await SendAsync(HttpMethod.Post, endpoint, payload, true, credentials, lines);
            var written = reply.Ok ? Parse<WriteReply>(reply, lines) : null;
            if (written == null && refused != null && reply.Status is >= 400 and < 500)
            {
                return () => refused(reply.Status, reply.Reason);
            }
            return () =>
            {
                if (written != null)
                {
                    LastWrittenId = written.Id;
                    AcceptToken(reply.PlayerToken, reply.Account);
                }
                done(written != null);
            };
        }, () => done(false));
    }

    /// <summary>
    /// Changes the named fields of the row that the record's key selects; an empty list means the
    /// endpoint's own list. Answers true when the server accepted it, also when no row changed.
    /// </summary>
    public void Update<T>(string endpoint, T record, IReadOnlyList<string> fields, Action<bool> done) where T : class
    {
        var body = new UpdateRequest<T> { Row = record, Fields = [.. fields ?? []] };
        var payload = Payload(body, typeof(UpdateRequest<T>));
        Start(async (credentials, lines) =>
        {
            var reply = await SendAsync(HttpMethod.Patch, endpoint, payload, true, credentials, lines);
            var ok = reply.Ok && Parse<UpdateReply>(reply, lines) != null;
            return () => done(ok);
        }, () => done(false));
    }

    /// <summary>
    /// Asks the server to revoke the current player token and forgets it at once, whatever the answer:
    /// logging out never waits for the network. <paramref name="done"/> (optional) gets whether the
    /// server confirmed the revocation.
    /// </summary>
    public void PlayerLogout(Action<bool>? done = null)
    {
        if (_playerToken.Length == 0)
        {
            if (done != null)
            {
                Deliver(() => done(false));
            }
            return;
        }
        Start(async (credentials, lines) =>
        {
            var reply = await SendAsync(HttpMethod.Post, Wire.PlayerLogoutPath, "{}"u8.ToArray(), true, credentials, lines);
            return () => done?.Invoke(reply.Ok);
        }, () => done?.Invoke(false));
        PlayerToken = "";
    }

    /// <inheritdoc />
    public void Dispose() => _http?.Dispose();

    // Runs the request off the caller's thread; whatever happens, exactly one action is posted
    // (the answer, or the failure answer, or for read one on failure only the log lines).
    private void Start(Func<Credentials, List<(BackendLogKind, string)>, Task<Action?>> work, Action? onFailure)
    {
        var lines = new List<(BackendLogKind, string)>();
        // Taken on the caller's thread, so a request uses the tokens as they were when it was made.
        Credentials credentials;
        lock (_gate)
        {
            credentials = new Credentials(_sessionToken, _playerToken);
        }
        _ = Task.Run(async () =>
        {
            Action? answer = null;
            try
            {
                answer = await work(credentials, lines).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                lines.Add((BackendLogKind.Error, "Backend error: " + e.Message));
            }

            var callback = answer ?? onFailure;
            Deliver(() =>
            {
                foreach (var (kind, text) in lines)
                {
                    _log?.Invoke(kind, text);
                }
                if (credentials.Refused is { } refusal)
                {
                    RefuseToken(credentials.PlayerToken, refusal);
                }
                callback?.Invoke();
            });
        });
    }

    private void Deliver(Action action)
    {
        try
        {
            _post(action);
        }
        catch (Exception e)
        {
            Trace.TraceError("Backend answer could not be posted: " + e.Message);
        }
    }

    // Only the token the refused request carried is dropped: a newer login's token stays.
    private void RefuseToken(string refusedToken, string reason)
    {
        if (refusedToken.Length == 0 || refusedToken != _playerToken)
        {
            return;
        }
        PlayerToken = "";
        _log?.Invoke(BackendLogKind.Error, "Player token refused: " + reason);
        PlayerTokenRefused?.Invoke(reason);
    }

    // One service login at a time renews the session for every request that found it gone; a request
    // that carried an already replaced session just takes the newer one.
    private Task<string?> RenewSessionAsync(string? stale, List<(BackendLogKind, string)> lines)
    {
        lock (_gate)
        {
            if (_sessionToken != null && _sessionToken != stale)
            {
                return Task.FromResult<string?>(_sessionToken);
            }
            if (_loginUser.Length == 0)
            {
                return Task.FromResult<string?>(null);
            }
            if (_renewal == null)
            {
                lines.Add((BackendLogKind.Info, "Service session gone; logging in again"));
                var payload = Payload(new SessionRequest { UserName = _loginUser, Password = _loginPassword }, typeof(SessionRequest));
                _renewal = Task.Run(async () =>
                {
                    var renewLines = new List<(BackendLogKind, string)>();
                    var reply = await SendOnceAsync(HttpMethod.Post, Wire.SessionPath, payload, null, "", renewLines).ConfigureAwait(false);
                    var session = reply.Ok ? Parse<SessionReply>(reply, renewLines) : null;
                    lock (_gate)
                    {
                        _renewal = null;
                        if (session == null || session.AccessToken.Length == 0)
                        {
                            return null;
                        }
                        _sessionToken = session.AccessToken;
                        ServiceAccountId = session.AccountId;
                        return _sessionToken;
                    }
                });
            }
            return _renewal;
        }
    }

    private void AcceptToken(string? token, long account)
    {
        if (string.IsNullOrEmpty(token) || token == _playerToken)
        {
            return;
        }
        PlayerToken = token;
        PlayerTokenChanged?.Invoke(token);
        LearnAccount(token, account);
    }

    // Only for the token the answer was about: a newer login's account is another.
    private void LearnAccount(string token, long account)
    {
        if (account <= 0 || token.Length == 0 || token != _playerToken || account == PlayerAccount)
        {
            return;
        }
        PlayerAccount = account;
        PlayerAccountLearnt?.Invoke(account);
    }

    // One request; a session the server no longer knows is renewed once and the request repeated.
    // With a run ticket the request carries it instead of the player's token: a refusal then never ends the login.
    private async Task<Reply> SendAsync(HttpMethod method, string path, byte[]? payload,
        bool needsSession, Credentials credentials, List<(BackendLogKind, string)> lines, string? ticket = null, long playedBy = 0)
    {
        if (ticket != null)
        {
            var session = credentials.Session;
            credentials = new Credentials(session, "") { Ticket = ticket };
        }
        else if (playedBy > 0)
        {
            credentials.PlayedBy = playedBy;
        }
        if (needsSession && credentials.Session == null)
        {
            lines.Add((BackendLogKind.Error, $"{path}: no service login"));
            return Reply.Failed;
        }
        var reply = await SendOnceAsync(method, path, payload, credentials.Session, credentials.PlayerToken, lines, credentials.Ticket, credentials.PlayedBy).ConfigureAwait(false);
        if (needsSession && reply.Status == 401 && reply.Problem is null or Wire.AuthSessionExpired)
        {
            var fresh = await RenewSessionAsync(credentials.Session, lines).ConfigureAwait(false);
            if (fresh == null)
            {
                lines.Add((BackendLogKind.Error, $"{path}: service login again failed"));
                return reply;
            }
            credentials.Session = fresh;
            reply = await SendOnceAsync(method, path, payload, fresh, credentials.PlayerToken, lines, credentials.Ticket, credentials.PlayedBy).ConfigureAwait(false);
        }
        if (reply.Status == 403 && reply.Problem is Wire.AuthPlayerTokenRevoked or Wire.AuthPlayerTokenReplaced)
        {
            credentials.Refused = reply.Problem;
        }
        return reply;
    }

    private async Task<Reply> SendOnceAsync(HttpMethod method, string path, byte[]? payload,
        string? session, string playerToken, List<(BackendLogKind, string)> lines, string? ticket = null, long playedBy = 0)
    {
        if (_http == null)
        {
            lines.Add((BackendLogKind.Error, "Backend not configured: " + _configError));
            return Reply.Failed;
        }
        if (payload == null)
        {
            lines.Add((BackendLogKind.Error, $"{path}: the record could not be written as JSON"));
            return Reply.Failed;
        }

        using var request = new HttpRequestMessage(method, path.TrimStart('/'));
        request.Headers.TryAddWithoutValidation(Wire.AppIdHeader, _appId);
        if (session != null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        }
        if (playerToken.Length > 0)
        {
            request.Headers.TryAddWithoutValidation(Wire.PlayerTokenHeader, playerToken);
        }
        if (ticket != null)
        {
            request.Headers.TryAddWithoutValidation(Wire.RunTicketHeader, ticket);
        }
        if (playedBy > 0)
        {
            request.Headers.TryAddWithoutValidation(Wire.PlayerAccountHeader, playedBy.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        if (_standToken.Length > 0)
        {
            request.Headers.TryAddWithoutValidation(StandWire.CredentialHeader, _standToken);
        }
        request.Content = new ByteArrayContent(payload);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };

        var started = Stopwatch.GetTimestamp();
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            _unreachable = false;
            var ms = (int)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            var status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                var problem = response.Headers.TryGetValues(Wire.AuthProblemHeader, out var p) ? p.FirstOrDefault() : null;
                var named = problem == null ? "" : $" [{problem}]";
                var reason = Reason(bytes);
                lines.Add((BackendLogKind.Error, $"{method} {path}: {status} {reason}{named} ({ms} ms)"));
                return new Reply(false, [], null, path, status, problem) { Reason = reason };
            }
            if (DebugLogging)
            {
                lines.Add((BackendLogKind.Info, $"{method} {path}: {status}, {bytes.Length} bytes ({ms} ms)"));
            }
            var token = response.Headers.TryGetValues(Wire.PlayerTokenHeader, out var values) ? values.FirstOrDefault() : null;
            long account = response.Headers.TryGetValues(Wire.PlayerAccountHeader, out var accounts) &&
                long.TryParse(accounts.FirstOrDefault(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var a) ? a : 0;
            return new Reply(true, bytes, token, path, status, null) { Account = account };
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            var ms = (int)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            var why = e is HttpRequestException ? e.Message : "timed out";
            _unreachable = true;
            lines.Add((BackendLogKind.Error, $"{method} {path}: {why} ({ms} ms)"));
            return Reply.Failed;
        }
    }

    // Written on the caller's thread: the game may reuse its record as soon as the call returns.
    private static byte[]? Payload(object? body, Type type)
    {
        try
        {
            return JsonSerializer.SerializeToUtf8Bytes(body, type, Wire.Json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            return null;
        }
    }

    private static T? Parse<T>(Reply reply, List<(BackendLogKind, string)> lines) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize<T>(reply.Body, Wire.Json);
            if (value == null)
            {
                lines.Add((BackendLogKind.Error, $"{reply.Path}: empty answer"));
            }
            return value;
        }
        catch (JsonException e)
        {
            lines.Add((BackendLogKind.Error, $"{reply.Path}: unreadable answer: {e.Message}"));
            return null;
        }
    }

    // The reason of a ProblemDetails answer, if there is one; never the whole body.
    private static string Reason(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object &&
                (doc.RootElement.TryGetProperty("detail", out var d) || doc.RootElement.TryGetProperty("title", out d)) &&
                d.ValueKind == JsonValueKind.String)
            {
                var text = d.GetString() ?? "";
                return text.Length > 200 ? text[..200] : text;
            }
        }
        catch (JsonException)
        {
        }
        return "";
    }

    private static string? CheckBaseAddress(string address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.EndsWith('/') ? address : address + "/", UriKind.Absolute, out var parsed))
        {
            return $"base address '{address}' is not an absolute address";
        }
        var loopback = parsed.IsLoopback;
        if (parsed.Scheme != Uri.UriSchemeHttps && !(parsed.Scheme == Uri.UriSchemeHttp && loopback))
        {
            return $"base address '{address}' must use https (plain http only on loopback)";
        }
        uri = parsed;
        return null;
    }

    // The tokens a request was made with; a renewed session and a refusal are noted on it.
    private sealed class Credentials(string? session, string playerToken)
    {
        public string? Session { get; set; } = session;
        public string PlayerToken { get; } = playerToken;
        public string? Refused { get; set; }
        public string? Ticket { get; init; }
        /// <summary>The account that played the run a run add sends with the player's token; 0 for none.</summary>
        public long PlayedBy { get; set; }
    }

    private sealed record Reply(bool Ok, byte[] Body, string? PlayerToken, string Path, int Status, string? Problem)
    {
        /// <summary>The server's reason of a refusal ("" when none).</summary>
        public string Reason { get; init; } = "";
        /// <summary>The account number the answer names (<see cref="Wire.PlayerAccountHeader"/>), 0 when none.</summary>
        public long Account { get; init; }

        public static readonly Reply Failed = new(false, [], null, "", 0, null);
    }
}
