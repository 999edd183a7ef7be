using System.Globalization;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The time stamp of events: the long date, a space, the short time, in the current culture.</summary>
public static class DateText
{
    public static string Now(IClock clock)
    {
        var culture = CultureInfo.CurrentCulture;
        string date = clock.Now.ToString("D", culture);
        string time = clock.Now.ToString("t", culture);
        return date + " " + time;
    }
}
