using Raylib_cs;

namespace Vedozurod.Desktop;

/// <summary>
/// The UI font's glyphs rasterised and packed into one image, on a worker thread while the window and
/// its GL context open: the slowest part of the renderer's set-up. Only the texture upload is left for
/// the window's thread (<see cref="FontSet.Load"/>), mipmaps included. Nothing here needs GL.
/// </summary>
internal sealed unsafe class FontAtlas
{
    // As the renderer's own font loading pads its glyphs.
    private const int Padding = 4;

    private FontAtlas(string path, GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        Path = path;
        Glyphs = glyphs;
        Recs = recs;
        Count = count;
        Atlas = atlas;
    }

    public string Path { get; }
    public GlyphInfo* Glyphs { get; }
    public Rectangle* Recs { get; }
    public int Count { get; }
    public Image Atlas { get; }

    /// <summary>Starts making it; the task's result is null when there is no font file or it could not be read.</summary>
    public static Task<FontAtlas?> Start() => Task.Run(Make);

    private static FontAtlas? Make()
    {
        var path = FontSet.Find();
        if (path == null) return null;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var codepoints = FontSet.Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, FontSet.LoadSize, c, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, FontSet.LoadSize, Padding, 0);
        // Each glyph's own image is cut from the atlas, as the renderer's font loading leaves them.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        // The texture's smaller levels too, which the text is drawn scaled down through.
        Raylib.ImageMipmaps(ref atlas);
        return new FontAtlas(path, glyphs, recs, codepoints.Length, atlas);
    }

    /// <summary>The font with its atlas uploaded as its texture (on the window's thread); the atlas image is let go.</summary>
    public Font Upload()
    {
        var font = new Font
        {
            BaseSize = FontSet.LoadSize, GlyphCount = Count, GlyphPadding = Padding, Glyphs = Glyphs, Recs = Recs,
            Texture = Raylib.LoadTextureFromImage(Atlas),
        };
        Raylib.UnloadImage(Atlas);
        return font;
    }
}
