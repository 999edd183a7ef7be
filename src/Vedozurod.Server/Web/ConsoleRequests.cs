using System.Text.Json.Serialization;

namespace Vedozurod.Server.Web;

public sealed record SignInRequest([property: JsonPropertyName("ad")] string? Name, [property: JsonPropertyName("parola")] string? Password);

/// <param name="TimeZone">The festival's zone, in which the console reads and shows every time; <paramref name="ZoneText"/> names it with its offset now.</param>
public sealed record SignedIn([property: JsonPropertyName("ad")] string Name, [property: JsonPropertyName("anahtar")] string FormKey,
    [property: JsonPropertyName("saatDilimi")] string? TimeZone = null, [property: JsonPropertyName("saatDilimiAdi")] string? ZoneText = null);

public sealed record AnnouncementRequest(
    [property: JsonPropertyName("baslik")] string? Title,
    [property: JsonPropertyName("aciklama")] string? Text,
    [property: JsonPropertyName("tarih")] string? Date);

public sealed record DisplayRequest([property: JsonPropertyName("tablo")] string? Board, [property: JsonPropertyName("saniye")] int? Seconds);

/// <param name="At">Empty: now; otherwise the time on the festival's clock (Festival:TimeZone) to freeze it at ("2026-07-01T18:00").</param>
public sealed record PrizeRequest([property: JsonPropertyName("baslik")] string? Title, [property: JsonPropertyName("ilk")] int Count,
    [property: JsonPropertyName("zaman")] string? At = null);

public sealed record ScheduledPrizeView(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("zaman")] string Time,
    [property: JsonPropertyName("duzenleyici")] string Organiser,
    [property: JsonPropertyName("baslik")] string Title,
    [property: JsonPropertyName("ilk")] int Count,
    [property: JsonPropertyName("anNo")] long MomentId);

/// <summary>The organisers' marks of an account; a field left out stays as it is.</summary>
/// <param name="NeutralName">True: the server gives the account a neutral name ("Oyuncu 4821") in place of its own.</param>
public sealed record MarksRequest(
    [property: JsonPropertyName("odulDisi")] bool? NotEligible = null,
    [property: JsonPropertyName("adGizli")] bool? NameHidden = null,
    [property: JsonPropertyName("yerineAd")] string? Replacement = null,
    [property: JsonPropertyName("notrAd")] bool? NeutralName = null);

public sealed record MarkedView(
    [property: JsonPropertyName("kadi")] string Name,
    [property: JsonPropertyName("odulDisi")] bool NotEligible,
    [property: JsonPropertyName("adGizli")] bool NameHidden,
    [property: JsonPropertyName("yerineAd")] string Replacement,
    [property: JsonPropertyName("tamAdIzni")] bool FullNameAllowed,
    [property: JsonPropertyName("ekranda")] string Shown);

/// <summary>The retention setting and the erasure's last run (empty: not yet).</summary>
public sealed record RetentionView(
    [property: JsonPropertyName("gun")] int Days,
    [property: JsonPropertyName("sonCalisma")] string LastRun,
    [property: JsonPropertyName("silinen")] int Erased);

/// <summary>A list that another part of the server keeps, as named columns; <c>Available</c> false where that part is not there.</summary>
public sealed record PendingList([property: JsonPropertyName("var")] bool Available, [property: JsonPropertyName("satirlar")] List<Dictionary<string, string>> Rows);
