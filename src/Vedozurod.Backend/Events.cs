namespace Vedozurod.Backend;

/// <summary>One row of the activity log; the game only appends.</summary>
public sealed class Events
{
    /// <summary>Left at 0 by the client.</summary>
    public int id;
    /// <summary>The stored user name.</summary>
    public string kAdi = "";
    /// <summary>Event title.</summary>
    public string eventBaslik = "";
    /// <summary>Event text.</summary>
    public string eventIcerik = "";
    /// <summary>Local date and time text of the device.</summary>
    public string eventTarih = "";
}
