using System.Globalization;

namespace Vedozurod.Engine;

/// <summary>Cuts a line that does not fit with "…", at a text element boundary so no letter loses its mark.</summary>
public static class TextCut
{
    public const string Ellipsis = "…";

    /// <summary>
    /// <paramref name="text"/> if it fits <paramref name="width"/>, else its longest start that fits
    /// with "…" after it (trailing spaces dropped). <paramref name="measure"/> gives a string's width.
    /// </summary>
    public static string Fit(string text, float width, Func<string, float> measure)
    {
        if (string.IsNullOrEmpty(text) || measure(text) <= width) return text ?? "";
        var ends = StringInfo.ParseCombiningCharacters(text); // start of each text element
        int lo = 0, hi = ends.Length - 1; // elements kept: the most that fit, found by halving
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure(Cut(text, ends, mid)) <= width) lo = mid;
            else hi = mid - 1;
        }
        return Cut(text, ends, lo);
    }

    private static string Cut(string text, int[] starts, int keep)
        => (keep >= starts.Length ? text : text[..starts[keep]]).TrimEnd() + Ellipsis;
}
