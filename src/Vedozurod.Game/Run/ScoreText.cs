using System.Globalization;

namespace Vedozurod.Game;

/// <summary>Score texts made once, so counting gold during a run allocates nothing.</summary>
public static class ScoreText
{
    private const int Cached = 3000;
    private static readonly string[] Plain = new string[Cached];
    private static readonly string[] WithPoints = new string[Cached];
    private static readonly string[] DeviceBest = new string[Cached];
    private static readonly string[] AccountBest = new string[Cached];

    /// <summary>The end card's captions before the best score.</summary>
    public const string DeviceBestCaption = "Bu cihazdaki en iyin: ", AccountBestCaption = "En iyin: ";

    static ScoreText()
    {
        for (int i = 0; i < Cached; i++)
        {
            Plain[i] = i.ToString(CultureInfo.InvariantCulture);
            WithPoints[i] = Plain[i] + " Puan";
            DeviceBest[i] = DeviceBestCaption + WithPoints[i];
            AccountBest[i] = AccountBestCaption + WithPoints[i];
        }
    }

    /// <summary>The end card's best line: the caption, the score and " Puan" (a new record's too, without allocating).</summary>
    public static string BestLine(string caption, int best)
    {
        if (best >= 0 && best < Cached)
        {
            if (caption == DeviceBestCaption) return DeviceBest[best];
            if (caption == AccountBestCaption) return AccountBest[best];
        }
        return caption + best.ToString(CultureInfo.InvariantCulture) + " Puan";
    }

    public static string Of(int score)
        => score >= 0 && score < Cached ? Plain[score] : score.ToString(CultureInfo.InvariantCulture);

    /// <summary>The end screen's line for a counter text: the text followed by " Puan".</summary>
    public static string PointsLine(string goldCount)
    {
        if (int.TryParse(goldCount, NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            && n < Cached && Plain[n] == goldCount)
            return WithPoints[n];
        return goldCount + " Puan";
    }
}
