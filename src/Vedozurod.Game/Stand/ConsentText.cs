using System.Text;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The consent text the stand shows in the game instead of opening its page: the organisers' own
/// file (<see cref="FileName"/> in the data folder, read at each opening, so a replaced file shows at
/// once), else the text shipped with the game. A file that is missing, empty, too large or not UTF-8
/// text never stops the panel: the shipped text is shown and the log says why.
/// </summary>
public static class ConsentText
{
    public const string FileName = "kvkk.txt";
    /// <summary>Far more than any notice; a larger file is surely the wrong one.</summary>
    public const int MaxBytes = 256 * 1024;

    /// <summary>The text shipped with the game.</summary>
    public static string Default => ReadShipped();

    /// <summary>The text to show: the file's when it is usable, else <see cref="Default"/>.</summary>
    public static string Load(string? path, DevLog log)
    {
        if (string.IsNullOrWhiteSpace(path)) return Default;
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) return Default;
            if (file.Length > MaxBytes)
            {
                log.Error($"Consent text not used (larger than {MaxBytes} bytes): {path}");
                return Default;
            }
            var bytes = File.ReadAllBytes(path);
            string text;
            try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
            catch (DecoderFallbackException)
            {
                log.Error($"Consent text not used (not UTF-8 text): {path}");
                return Default;
            }
            text = Clean(text);
            if (text.Length == 0)
            {
                log.Error($"Consent text not used (empty): {path}");
                return Default;
            }
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Consent text not read ({e.Message}): {path}");
            return Default;
        }
    }

    /// <summary>The version a player's approval names: the start of the text's SHA-256, so a changed notice is another version.</summary>
    public static string Version(string text) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16].ToLowerInvariant();

    /// <summary>Lines as the panel draws them: one kind of line end, tabs as spaces, no other control characters.</summary>
    public static string Clean(string text)
    {
        var b = new StringBuilder(text.Length);
        foreach (var c in text.Replace("\r\n", "\n").Replace('\r', '\n'))
        {
            if (c == '\n') b.Append(c);
            else if (c == '\t') b.Append("    ");
            else if (c == '\uFEFF' || char.IsControl(c)) continue;
            else b.Append(c);
        }
        var lines = b.ToString().Split('\n').Select(l => l.TrimEnd());
        return string.Join('\n', lines).Trim('\n', ' ');
    }

    private static string ReadShipped()
    {
        using var stream = typeof(ConsentText).Assembly.GetManifestResourceStream("Vedozurod.Game.Stand.kvkk.txt")
            ?? throw new InvalidOperationException("the shipped consent text is missing from the build");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return Clean(reader.ReadToEnd());
    }
}
