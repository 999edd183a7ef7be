namespace Vedozurod.Server.Api;

/// <summary>The duration text of a run as the game writes it: the run timer's "mm:ss Saniye", or the text of a new record.</summary>
public static class RunDuration
{
    public const string AtRegistration = "0 saniye";
    private const string Suffix = " Saniye";

    /// <summary>The reason a client is told when a duration does not read as the game writes it.</summary>
    public const string Refusal = $"kosuSuresi must read as the run timer shows it (\"mm:ss Saniye\") or \"{AtRegistration}\"";

    public static bool IsAsTheGameWritesIt(string? text)
    {
        if (text == AtRegistration)
        {
            return true;
        }
        // The timer shows minutes 00 to 59 and seconds 00 to 59.
        return text is { Length: 12 } && text.EndsWith(Suffix, StringComparison.Ordinal) && text[2] == ':' &&
            text[0] is >= '0' and <= '5' && char.IsAsciiDigit(text[1]) && text[3] is >= '0' and <= '5' && char.IsAsciiDigit(text[4]);
    }

    /// <summary>The seconds a duration the game wrote stands for (0 for the registration's text); null for any other text.</summary>
    public static int? Seconds(string? text)
    {
        if (!IsAsTheGameWritesIt(text))
        {
            return null;
        }
        return text == AtRegistration ? 0 : ((text![0] - '0') * 10 + (text[1] - '0')) * 60 + (text[3] - '0') * 10 + (text[4] - '0');
    }
}
