namespace Vedozurod.Backend;

/// <summary>One announcement, written by the organisers only.</summary>
public sealed class Duyurular
{
    /// <summary>Row id.</summary>
    public int id;
    /// <summary>Title.</summary>
    public string duyuruAdi = "";
    /// <summary>Body.</summary>
    public string duyuruAciklama = "";
    /// <summary>Date text, shown after the body.</summary>
    public string tarih = "";
}
