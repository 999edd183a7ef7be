namespace Vedozurod.Backend;

/// <summary>One registered account.</summary>
public sealed class Kullanicilar
{
    /// <summary>Service account id at registration (in answers: the account's row id).</summary>
    public int id;
    /// <summary>E-mail address. Always blank in answers.</summary>
    public string Eposta = "";
    /// <summary>User name, same form as <see cref="Siralama.kadi"/>.</summary>
    public string KullaniciAdi = "";
    /// <summary>Password; the server keeps only a salted hash. Always blank in answers.</summary>
    public string Sifre = "";
    /// <summary>Telephone number. Always blank in answers.</summary>
    public string TelNo = "";
}
