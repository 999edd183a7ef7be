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

    private string _state = KosuDurumu.Bekliyor;
    private int _todayPlace;
    private string _text = Checking;

    /// <summary>The run's number on the server; -1 while the upload is on its way or when it failed.</summary>
    public long Id { get; set; } = -1;

    /// <summary>A <see cref="KosuDurumu"/>; an upload that did not arrive counts as not checked.</summary>
    public string State
    {
        get => _state;
        set { _state = value; _text = MakeText(); }
    }

    /// <summary>The player's place on today's board as the server last said; 0 when not known or not on it.</summary>
    public int TodayPlace
    {
        get => _todayPlace;
        set { _todayPlace = Math.Max(0, value); _text = MakeText(); }
    }

    public bool Settled => State != KosuDurumu.Bekliyor;

    /// <summary>
    /// The end card's line, made when the state or the place changes (the card compares it every frame). A mismatch is the
    /// organisers' to judge; the player reads that it was not checked.
    /// </summary>
    public string Text => _text;

    /// <summary>The words after the check that name today's place.</summary>
    public static string TodayLine(int place) => " · Bugün " + place.ToString(System.Globalization.CultureInfo.InvariantCulture) + ". sıradasın";

    private string MakeText()
    {
        var check = State switch
        {
            KosuDurumu.Bekliyor => Checking,
            KosuDurumu.Dogrulandi => Verified,
            _ => NotChecked,
        };
        return _todayPlace > 0 ? check + TodayLine(_todayPlace) : check;
    }
}
