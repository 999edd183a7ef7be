/*
 * Resolves the menu's two page addresses afresh on each property read, with a non-blank
 * environment variable overriding the built-in default.
 */
namespace Vedozurod.Game;

/// <summary>Addresses the menu opens; deployment settings, read from the environment with festival defaults.</summary>
public static class MenuLinks
{
    public const string DefaultStorePage = "https://festival.example/vedozurod/puanla";
    public const string DefaultConsentPage = "https://festival.example/vedozurod/kvkk";

    public static string StorePage => Read("VEDOZUROD_RATING_URL", DefaultStorePage);
    public static string ConsentPage => Read("VEDOZUROD_KVKK_URL", DefaultConsentPage);

    private static string Read(string name, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(name);
        // Unset, empty and whitespace-only values all give the fallback; otherwise surrounding
        // spaces are dropped, so " x " yields "x".
        return string.IsNullOrWhiteSpace(value) ? fallback : value.Trim();
    }
}
