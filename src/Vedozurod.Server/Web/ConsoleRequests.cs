using System.Text.Json.Serialization;

namespace Vedozurod.Server.Web;

public sealed record SignInRequest([property: JsonPropertyName("ad")] string? Name, [property: JsonPropertyName("parola")] string? Password);

public sealed record SignedIn([property: JsonPropertyName("ad")] string Name, [property: JsonPropertyName("anahtar")] string FormKey);

public sealed record AnnouncementRequest(
    [property: JsonPropertyName("baslik")] string? Title,
    [property: JsonPropertyName("aciklama")] string? Text,
    [property: JsonPropertyName("tarih")] string? Date);

public sealed record DisplayRequest([property: JsonPropertyName("tablo")] string? Board, [property: JsonPropertyName("saniye")] int? Seconds);

public sealed record PrizeRequest([property: JsonPropertyName("baslik")] string? Title, [property: JsonPropertyName("ilk")] int Count);

/// <summary>A list that another part of the server keeps, as named columns; <c>Available</c> false where that part is not there.</summary>
public sealed record PendingList([property: JsonPropertyName("var")] bool Available, [property: JsonPropertyName("satirlar")] List<Dictionary<string, string>> Rows);
