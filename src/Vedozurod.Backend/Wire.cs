using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Vedozurod.Backend;

/// <summary>
/// The HTTP shape shared by client and server. JSON, UTF-8, record fields under their exact names.
/// Per endpoint path P: POST P+"query" (filter → rows), POST P+"find" (filter → <see cref="FindReply{T}"/>),
/// POST P (record → <see cref="WriteReply"/>), PATCH P (<see cref="UpdateRequest{T}"/> → <see cref="UpdateReply"/>).
/// </summary>
public static class Wire
{
    /// <summary>Header carrying the application id on every request.</summary>
    public const string AppIdHeader = "X-App-Id";
    /// <summary>Header carrying a player's token, both ways.</summary>
    public const string PlayerTokenHeader = "X-Player-Token";
    /// <summary>
    /// Header carrying a run ticket (<see cref="KosuBileti"/>) on the run add and the run upload: the credential of that one
    /// run in place of the player's token, so the run reaches its account after the login on the device ended.
    /// </summary>
    public const string RunTicketHeader = "X-Run-Ticket";
    /// <summary>
    /// Header with the number of the account a player's token belongs to (its row in "Kullanicilar"): given with the token at
    /// login and registration and with a run ticket. On a run add with the player's token it names the account that played
    /// the run, so a run waiting without a ticket never goes to a later account of the same name (410 when it would).
    /// </summary>
    public const string PlayerAccountHeader = "X-Player-Account";
    /// <summary>Service login path.</summary>
    public const string SessionPath = "session";
    /// <summary>Suffix of the read (list) operation.</summary>
    public const string QuerySuffix = "query";
    /// <summary>Suffix of the read one operation.</summary>
    public const string FindSuffix = "find";

    /// <summary>
    /// Header of a refused request (401 or 403) that names which credential failed, so the client can
    /// react: log the service account in again, or end the player's login on this device.
    /// </summary>
    public const string AuthProblemHeader = "X-Auth-Problem";
    /// <summary>The service session is unknown or expired: log in again and repeat the request once.</summary>
    public const string AuthSessionExpired = "session";
    /// <summary>The player's token is not (or no longer) valid: revoked at logout, or the player removed.</summary>
    public const string AuthPlayerTokenRevoked = "player-revoked";
    /// <summary>The player's token was dropped because newer logins of the same name took its place.</summary>
    public const string AuthPlayerTokenReplaced = "player-replaced";
    /// <summary>Revokes the player token that the request carries (POST, body "{}", answers 204).</summary>
    public const string PlayerLogoutPath = "player/logout";

    /// <summary>Options used by both sides: exact names, fields included, strict types, unknown members refused.</summary>
    public static JsonSerializerOptions Json { get; } = CreateOptions();

    /// <summary>Applies the shared rules to an options instance the host owns (the server's).</summary>
    public static void Apply(JsonSerializerOptions options)
    {
        options.PropertyNamingPolicy = null;
        options.DictionaryKeyPolicy = null;
        options.PropertyNameCaseInsensitive = false;
        options.IncludeFields = true;
        options.NumberHandling = JsonNumberHandling.Strict;
        options.UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow;
        options.RespectNullableAnnotations = true;
        options.AllowTrailingCommas = false;
        options.ReadCommentHandling = JsonCommentHandling.Disallow;
        options.MaxDepth = 16;
        options.Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };
        Apply(options);
        options.MakeReadOnly();
        return options;
    }
}

/// <summary>Service login request.</summary>
public sealed class SessionRequest
{
    /// <summary>Service account user name.</summary>
    [JsonPropertyName("userName")] public string UserName { get; set; } = "";
    /// <summary>Service account password.</summary>
    [JsonPropertyName("password")] public string Password { get; set; } = "";
}

/// <summary>Service login answer.</summary>
public sealed class SessionReply
{
    /// <summary>The service account's numeric id.</summary>
    [JsonPropertyName("accountId")] public int AccountId { get; set; }
    /// <summary>Bearer token for the table operations.</summary>
    [JsonPropertyName("accessToken")] public string AccessToken { get; set; } = "";
    /// <summary>Lifetime of the token in seconds.</summary>
    [JsonPropertyName("expiresIn")] public int ExpiresIn { get; set; }
}

/// <summary>Answer of a read one: <see cref="Row"/> is set exactly when <see cref="Found"/> is true.</summary>
public sealed class FindReply<T> where T : class
{
    /// <summary>Whether the row exists.</summary>
    [JsonPropertyName("found")] public bool Found { get; set; }
    /// <summary>The row, or null.</summary>
    [JsonPropertyName("row")] public T? Row { get; set; }
}

/// <summary>Answer of a write.</summary>
public sealed class WriteReply
{
    /// <summary>The stored row's id.</summary>
    [JsonPropertyName("id")] public long Id { get; set; }
}

/// <summary>An update: the row (its key selects the row) and the fields to change; empty means the endpoint's own list.</summary>
public sealed class UpdateRequest<T> where T : class
{
    /// <summary>Key and new values.</summary>
    [JsonPropertyName("row")] public T? Row { get; set; }
    /// <summary>Names of the fields to change.</summary>
    [JsonPropertyName("fields")] public List<string> Fields { get; set; } = [];
}

/// <summary>Answer of an update.</summary>
public sealed class UpdateReply
{
    /// <summary>Rows changed (0 or 1).</summary>
    [JsonPropertyName("changed")] public int Changed { get; set; }
}
