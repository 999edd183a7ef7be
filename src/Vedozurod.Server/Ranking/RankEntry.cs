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
    public RankEntry(long order, string name, string duration, int total, int best, PublicMarks marks = default)
    {
        Marks = marks;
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
    /// <summary>Out of the prizes, and how the name shows on public screens; not part of the order.</summary>
    public PublicMarks Marks { get; }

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

/// <summary>
/// What the organisers and the player decided about an account's place on public screens; the default shows the name in
/// full and counts the account for prizes.
/// </summary>
/// <param name="NotEligible">Staff or testers: shown with a mark, left out of prize lists.</param>
/// <param name="NameHidden">The organisers hid the name: its initials show.</param>
/// <param name="Replacement">The organisers gave a neutral name in its place (empty: none).</param>
/// <param name="FullNameRefused">The player did not let the full name show on public screens: its initials show.</param>
public readonly record struct PublicMarks(bool NotEligible, bool NameHidden, string? Replacement, bool FullNameRefused);
