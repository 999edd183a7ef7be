using Raylib_cs;
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>
/// The UI font: DejaVu Sans loaded once at a large size with the letters Turkish needs, drawn scaled
/// down through mipmaps. Without the file the renderer's built-in font is used (ASCII only), with one log line.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const int LoadSize = 64;
    private static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        @"C:\Windows\Fonts\DejaVuSans.ttf",
    };

    private readonly bool _owned;

    private FontSet(Font font, bool owned)
    {
        Font = font;
        _owned = owned;
    }

    public Font Font { get; }

    /// <param name="prepared">The glyphs made while the window opened (<see cref="FontAtlas.Start"/>), when there are.</param>
    public static FontSet Load(DevLog log, FontAtlas? prepared = null)
    {
        var path = prepared?.Path ?? Find();
        if (path != null)
        {
            var codepoints = Codepoints();
            var font = prepared != null ? prepared.Upload() : Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                var texture = font.Texture;
                // A prepared atlas brings its smaller levels, made on the worker: the GL's own take a software renderer long.
                if (texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                log.Info($"Font loaded: {Path.GetFileName(path)} ({font.GlyphCount} glyphs)");
                return new FontSet(font with { Texture = texture }, owned: true);
            }
            log.Error($"Font could not be read: {path}; using the built-in font (Turkish letters may be missing)");
        }
        else
        {
            log.Error("DejaVu Sans not found; using the built-in font (Turkish letters may be missing)");
        }
        return new FontSet(Raylib.GetFontDefault(), owned: false);
    }

    internal static string? Find()
    {
        foreach (var p in KnownPaths) if (File.Exists(p)) return p;
        try
        {
            using var proc = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("fc-match")
            {
                ArgumentList = { "-f", "%{file}", "DejaVu Sans" },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (proc == null) return null;
            var output = proc.StandardOutput.ReadToEnd().Trim();
            proc.WaitForExit(2000);
            if (output.Length > 0 && File.Exists(output) && output.Contains("DejaVuSans", StringComparison.OrdinalIgnoreCase)) return output;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No font matcher on this system: the known paths were all there was.
        }
        return null;
    }

    /// <summary>ASCII, Latin-1 and Latin Extended-A (ğ ı İ ş and friends), and a few marks the texts use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x20BA, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713 })
            list.Add(c);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
