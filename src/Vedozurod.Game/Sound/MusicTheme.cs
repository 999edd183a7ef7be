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

    // The same, read on the thread pool for the audio thread, which never waits for a score.
    private static readonly Lazy<Task>[] Reads = Enumerable.Range(0, Count)
        .Select(i => new Lazy<Task>(() => Task.Run(() => TryRead((MusicTheme)i)))).ToArray();

    /// <summary>The theme's score, read now if it was not yet; a broken score throws, naming its line.</summary>
    public static ThemeScore Score(MusicTheme theme) => Scores[(int)theme].Value;

    // Reads first's score and then every other theme's in the background, so a level change finds its theme ready.
    private static void Prefetch(MusicTheme first)
    {
        _ = Reads[(int)first].Value;
        _ = ReadAll.Value;
    }

    // One after another on one thread: the level themes are wanted only well into a run.
    private static readonly Lazy<Task> ReadAll = new(() => Task.Run(() =>
    {
        for (int i = 0; i < Count; i++) TryRead((MusicTheme)i);
    }));

    /// <summary>
    /// True once the score has been read (<paramref name="score"/> null if it is broken); false while it is
    /// being read in the background, started here (with every other theme's after it) if it was not.
    /// Never waits: the audio thread asks as it takes a theme, so nothing is read before sound plays.
    /// </summary>
    public static bool TryScore(MusicTheme theme, out ThemeScore? score)
    {
        var read = Scores[(int)theme];
        if (read.IsValueCreated)
        {
            score = read.Value;
            return true;
        }
        score = null;
        Prefetch(theme);
        if (!Reads[(int)theme].Value.IsCompleted) return false;
        // Read by now, unless it is broken.
        if (read.IsValueCreated) score = read.Value;
        return true;
    }

    private static void TryRead(MusicTheme theme)
    {
        try { _ = Score(theme); }
        catch (Exception e) when (e is FormatException or InvalidOperationException) { }
    }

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
