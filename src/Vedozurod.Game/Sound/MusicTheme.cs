using System.Reflection;

namespace Vedozurod.Game;

/// <summary>The game's music: the menu's, one per level (Çarşı, Meydan, Park, Sahil) and the stand's calm one.</summary>
public enum MusicTheme { Menu, Bazaar, Square, Park, Seaside, Attract }

/// <summary>The themes' scores, read from the game's own files (<c>Sound/Themes</c>) once per process.</summary>
public static class ThemeLibrary
{
    public const int Count = 6;
    // Parsed once for the process: scores are immutable and every runtime plays the same.
    private static readonly Lazy<ThemeScore>[] Scores = Enumerable.Range(0, Count)
        .Select(i => new Lazy<ThemeScore>(() => Load((MusicTheme)i))).ToArray();

    public static ThemeScore Score(MusicTheme theme) => Scores[(int)theme].Value;

    /// <summary>The level's theme: 1 Çarşı, 2 Meydan, 3 Park, 4 Sahil.</summary>
    public static MusicTheme ForLevel(int level) => level switch
    {
        2 => MusicTheme.Square,
        3 => MusicTheme.Park,
        4 => MusicTheme.Seaside,
        _ => MusicTheme.Bazaar,
    };

    public static string FileName(MusicTheme theme) => theme.ToString().ToLowerInvariant() + ".theme";

    /// <summary>The score's text as shipped in the game.</summary>
    public static string Text(MusicTheme theme)
    {
        var assembly = typeof(ThemeLibrary).Assembly;
        string name = "Vedozurod.Game.Sound.Themes." + FileName(theme);
        using var stream = assembly.GetManifestResourceStream(name) ?? throw new InvalidOperationException($"theme {name} is not in the game");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static ThemeScore Load(MusicTheme theme) => ThemeScore.Parse(Text(theme));
}
