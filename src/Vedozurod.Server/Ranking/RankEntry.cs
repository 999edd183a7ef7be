using System.Buffers;
using System.Text.Json;
using Vedozurod.Backend;

namespace Vedozurod.Server.Ranking;

/// <summary>
/// One player's place in the ranking: the values that order it and the row's JSON in the game's reply,
/// written once when the row changes, so the whole reply is a copy of ready pieces.
/// </summary>
public sealed class RankEntry : IComparable<RankEntry>
{
    public RankEntry(long order, string name, string duration, int total, int best)
    {
        Order = order;
        Name = name;
        Duration = duration;
        Total = total;
        Best = best;
        Json = WriteJson();
    }

    /// <summary>Registration order: the last tie-break.</summary>
    public long Order { get; }
    public string Name { get; }
    public string Duration { get; }
    public int Total { get; }
    public int Best { get; }
    public byte[] Json { get; }

    /// <summary>Higher total first, then higher best run, then the earlier registration.</summary>
    public int CompareTo(RankEntry? other)
    {
        if (other == null) return -1;
        var c = other.Total.CompareTo(Total);
        if (c != 0) return c;
        c = other.Best.CompareTo(Best);
        return c != 0 ? c : Order.CompareTo(other.Order);
    }

    /// <summary>The best-run board: higher best run first, then higher total, then the earlier registration.</summary>
    public static readonly IComparer<RankEntry> ByBest = Comparer<RankEntry>.Create(static (a, b) =>
    {
        var c = b.Best.CompareTo(a.Best);
        if (c != 0) return c;
        c = b.Total.CompareTo(a.Total);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    });

    public Siralama ToRecord() => new() { kadi = Name, kosuSuresi = Duration, toplamPuan = Total, puanRekoru = Best };

    // Only the four shown fields go on the wire; the client's record keeps its defaults for the rest.
    private byte[] WriteJson()
    {
        var buffer = new ArrayBufferWriter<byte>(96);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Wire.Json.Encoder, SkipValidation = true }))
        {
            w.WriteStartObject();
            w.WriteString(Kadi, Name);
            w.WriteString(KosuSuresi, Duration);
            w.WriteNumber(ToplamPuan, Total);
            w.WriteNumber(PuanRekoru, Best);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static readonly JsonEncodedText Kadi = JsonEncodedText.Encode(nameof(Siralama.kadi));
    private static readonly JsonEncodedText KosuSuresi = JsonEncodedText.Encode(nameof(Siralama.kosuSuresi));
    private static readonly JsonEncodedText ToplamPuan = JsonEncodedText.Encode(nameof(Siralama.toplamPuan));
    private static readonly JsonEncodedText PuanRekoru = JsonEncodedText.Encode(nameof(Siralama.puanRekoru));
}
