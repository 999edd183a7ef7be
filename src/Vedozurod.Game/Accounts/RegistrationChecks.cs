using System.Text.RegularExpressions;

namespace Vedozurod.Game;

/// <summary>
/// The registration fields' checks, made before anything is sent, each with the reason the player
/// reads in the popup. The limits are the server's, so a form that passes here is not refused there.
/// </summary>
public static partial class RegistrationChecks
{
    public const int NameMaxLength = 64;
    public const int PasswordMinLength = 8;
    public const int PasswordMaxLength = 128;
    public const int EmailMaxLength = 254;
    public const int PhoneMinDigits = 7;
    public const int PhoneMaxDigits = 15;

    /// <summary>
    /// Null when the cleaned fields can be sent; otherwise what is wrong, in Turkish. E-mail and phone are asked for only
    /// with the contact approval (<paramref name="contact"/>).
    /// </summary>
    public static string? Problem(string name, string password, string email, string phone, bool contact = true)
    {
        if (string.IsNullOrWhiteSpace(name)) return "Kullanıcı adı boş olamaz.";
        if (name.Length > NameMaxLength) return $"Kullanıcı adı en fazla {NameMaxLength} karakter olabilir.";
        if (HasLoneSurrogate(name)) return "Kullanıcı adında geçersiz bir karakter var.";
        if (password.Length == 0) return "Şifre boş olamaz.";
        if (password.Length < PasswordMinLength) return $"Şifre en az {PasswordMinLength} karakter olmalıdır.";
        if (password.Length > PasswordMaxLength) return $"Şifre en fazla {PasswordMaxLength} karakter olabilir.";
        if (HasLoneSurrogate(password)) return "Şifrede geçersiz bir karakter var.";
        if (!contact) return null;
        if (email.Length == 0) return "E-posta adresi boş olamaz.";
        if (email.Length > EmailMaxLength || !EmailPattern().IsMatch(email))
            return "E-posta adresi geçerli değil (örnek: ad@alanadi.com).";
        if (phone.Length == 0) return "Telefon numarası boş olamaz.";
        if (!PhonePattern().IsMatch(phone)) return "Telefon numarası yalnızca rakamlardan oluşmalıdır; başta + olabilir.";
        int digits = phone[0] == '+' ? phone.Length - 1 : phone.Length;
        if (digits < PhoneMinDigits) return $"Telefon numarası en az {PhoneMinDigits} rakam olmalıdır.";
        if (digits > PhoneMaxDigits) return $"Telefon numarası en fazla {PhoneMaxDigits} rakam olabilir.";
        return null;
    }

    /// <summary>What the player reads when the server refused the registration (a name it takes for one already used, a field it does not store).</summary>
    public static string ServerRefusal(int status, string reason)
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
    private static bool HasLoneSurrogate(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }

    [GeneratedRegex(@"^[^@\s]+@[^@\s.]+(\.[^@\s.]+)+$", RegexOptions.CultureInvariant)]
    private static partial Regex EmailPattern();

    [GeneratedRegex(@"^\+?[0-9]+$", RegexOptions.CultureInvariant)]
    private static partial Regex PhonePattern();
}
