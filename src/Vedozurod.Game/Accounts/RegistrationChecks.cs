using System.Text.RegularExpressions;

namespace Vedozurod.Game;

/// <summary>
/// The registration fields' checks, made before anything is sent, each with the reason the player
/// reads in the popup. The limits are the server's, so a form that passes here is not refused there.
/// </summary>
public static partial class RegistrationChecks
{
    public const int AdEnFazla = 64;
    public const int SifreEnAz = 8;
    public const int SifreEnFazla = 128;
    public const int EpostaEnFazla = 254;
    public const int TelefonEnAz = 7;
    public const int TelefonEnFazla = 15;

    /// <summary>Null when the cleaned fields can be sent; otherwise what is wrong, in Turkish.</summary>
    public static string? Neden(string ad, string sifre, string eposta, string tel)
    {
        if (string.IsNullOrWhiteSpace(ad)) return "Kullanıcı adı boş olamaz.";
        if (ad.Length > AdEnFazla) return $"Kullanıcı adı en fazla {AdEnFazla} karakter olabilir.";
        if (YarimKarakter(ad)) return "Kullanıcı adında geçersiz bir karakter var.";
        if (sifre.Length == 0) return "Şifre boş olamaz.";
        if (sifre.Length < SifreEnAz) return $"Şifre en az {SifreEnAz} karakter olmalıdır.";
        if (sifre.Length > SifreEnFazla) return $"Şifre en fazla {SifreEnFazla} karakter olabilir.";
        if (YarimKarakter(sifre)) return "Şifrede geçersiz bir karakter var.";
        if (eposta.Length == 0) return "E-posta adresi boş olamaz.";
        if (eposta.Length > EpostaEnFazla || !Eposta().IsMatch(eposta))
            return "E-posta adresi geçerli değil (örnek: ad@alanadi.com).";
        if (tel.Length == 0) return "Telefon numarası boş olamaz.";
        if (!Telefon().IsMatch(tel)) return "Telefon numarası yalnızca rakamlardan oluşmalıdır; başta + olabilir.";
        int rakam = tel[0] == '+' ? tel.Length - 1 : tel.Length;
        if (rakam < TelefonEnAz) return $"Telefon numarası en az {TelefonEnAz} rakam olmalıdır.";
        if (rakam > TelefonEnFazla) return $"Telefon numarası en fazla {TelefonEnFazla} rakam olabilir.";
        return null;
    }

    /// <summary>What the player reads when the server refused the registration (a name it takes for one already used, a field it does not store).</summary>
    public static string SunucuNedeni(int status, string reason)
    {
        if (status == 409) return "Bu Kullanıcı Adı Alınmış";
        if (status == 429) return "Çok fazla deneme yapıldı. Lütfen biraz sonra tekrar deneyiniz.";
        if (reason.StartsWith("KullaniciAdi", StringComparison.Ordinal)) return "Bu kullanıcı adı kullanılamaz; lütfen başka bir ad seçiniz.";
        if (reason.StartsWith("Sifre", StringComparison.Ordinal)) return "Bu şifre kullanılamaz; lütfen başka bir şifre seçiniz.";
        if (reason.StartsWith("Eposta", StringComparison.Ordinal)) return "E-posta adresi geçerli değil (örnek: ad@alanadi.com).";
        if (reason.StartsWith("TelNo", StringComparison.Ordinal)) return "Telefon numarası geçerli değil.";
        return "Kayıt İşleminiz Başarısız";
    }

    // A lone half of a surrogate pair cannot be stored as text.
    private static bool YarimKarakter(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }

    [GeneratedRegex(@"^[^@\s]+@[^@\s.]+(\.[^@\s.]+)+$", RegexOptions.CultureInvariant)]
    private static partial Regex Eposta();

    [GeneratedRegex(@"^\+?[0-9]+$", RegexOptions.CultureInvariant)]
    private static partial Regex Telefon();
}
