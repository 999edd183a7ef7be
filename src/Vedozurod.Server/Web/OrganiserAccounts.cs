/*
 * Adds an organiser account or changes the password of an existing one, from one name argument and
 * one line of input. Input is checked before the store is touched, so a refusal writes only to the
 * error stream and returns 1. After that the password is hashed, stored and the change audited,
 * and 0 is returned; a database exception reaches the caller.
 */
using Vedozurod.Server.Api;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Security;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Web;

/// <summary>The organiser tool's command for console accounts. The password comes on standard input, never on the command line.</summary>
public static class OrganiserAccounts
{
    public const string Command = "duzenleyici-ekle";
    public const int MinPassword = 10;

    public static async Task<int> AddAsync(SqlGameStore store, LimitOptions limits, string[] values, TextReader input, TextWriter output, TextWriter error)
    {
        if (values.Length != 1)
        {
            await error.WriteLineAsync($"Kullanım: {Command} <ad>   (parola standart girdiden okunur)");
            return 1;
        }
        var name = values[0].Trim();
        // Input that ends at once gives null, turned into "" so that the required check judges it.
        var password = (await input.ReadLineAsync() ?? "").TrimEnd('\r', '\n');
        var reason = Check.First(Check.Text("ad", name, Check.Name, required: true), Check.Text("parola", password, Check.Password, required: true));
        // Looked at only when the checks above passed, so their reason is kept.
        if (reason == null && password.Length < MinPassword)
        {
            reason = $"parola en az {MinPassword} karakter olmalı";
        }
        if (reason != null)
        {
            await error.WriteLineAsync("Düzenleyici eklenmedi: " + reason);
            return 1;
        }
        var web = new WebStore(store.Database);
        await web.InitializeAsync(CancellationToken.None);
        var hash = new PasswordHasher(limits.PasswordIterations).Hash(password);
        // True for a new name, false when an existing one got a new password; the audit entry and
        // the message both follow it.
        var created = await web.SetOrganiserAsync(name, hash, CancellationToken.None);
        await web.AuditAsync(name, created ? "hesap oluşturuldu" : "parola değiştirildi", "düzenleyici aracı", CancellationToken.None);
        await output.WriteLineAsync(created ? $"Düzenleyici '{name}' eklendi." : $"Düzenleyici '{name}' için parola değiştirildi; açık oturumları kapatıldı.");
        return 0;
    }
}
