using Vedozurod.Backend;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The server's check of the latest run this runtime uploaded, as the end card shows it.</summary>
public sealed class RunCheck
{
    /// <summary>The runtime's latest upload; replaced by the next.</summary>
    public static readonly RuntimeSlot<RunCheck> Latest = new();

    public const string Checking = "Doğrulanıyor…";
    public const string Verified = "Doğrulandı ✓";
    public const string NotChecked = "Kontrol edilemedi";

    /// <summary>The run's number on the server; -1 while the upload is on its way or when it failed.</summary>
    public long Id { get; set; } = -1;
    /// <summary>A <see cref="KosuDurumu"/>; an upload that did not arrive counts as not checked.</summary>
    public string State { get; set; } = KosuDurumu.Bekliyor;

    public bool Settled => State != KosuDurumu.Bekliyor;

    /// <summary>The end card's line. A mismatch is the organisers' to judge; the player reads that it was not checked.</summary>
    public string Text => State switch
    {
        KosuDurumu.Bekliyor => Checking,
        KosuDurumu.Dogrulandi => Verified,
        _ => NotChecked,
    };
}
