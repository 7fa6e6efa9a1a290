using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The UI fonts, rasterised at the sizes actually drawn (in small steps), so text stays sharp at every
/// window size instead of being one scaled bitmap. Sizes not drawn for a while (after a window resize)
/// are released, so resizing never piles up glyph atlases. The glyph set covers Latin-1 and Latin Extended-A
/// (Hungarian ő ű Ő Ű, German, Czech, Polish letters) plus common punctuation.
/// </summary>
public sealed class FontCache : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    private const int MinSize = 6, MaxSize = 256;

    /// <summary>Dashes, quotes, bullets, arrows, ticks and the like that the texts use beyond Latin Extended-A.
    /// Declared before <see cref="Codepoints"/>, which is built from it when the type initialises.</summary>
    private static readonly int[] Punctuation = [0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2039, 0x203A, 0x2190, 0x2192, 0x2713, 0x2715, 0x25CF, 0x25B2, 0x25BC, 0x00D7];

    public static readonly int[] Codepoints = BuildCodepoints();

    private readonly string _folder;
    private const int IdleFramesBeforeRelease = 600;
    private readonly Dictionary<(bool bold, int size), (Font font, long lastUsed)> _fonts = new();
    private long _frame;

    public FontCache(string folder)
    {
        _folder = folder;
        foreach (var f in new[] { RegularFile, BoldFile })
            if (!File.Exists(Path.Combine(folder, f)))
                throw new FileNotFoundException("UI font missing", Path.Combine(folder, f));
        _regularBytes = new Lazy<byte[]>(() => File.ReadAllBytes(Path.Combine(folder, RegularFile)));
        _boldBytes = new Lazy<byte[]>(() => File.ReadAllBytes(Path.Combine(folder, BoldFile)));
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange(Punctuation);
        return list.Distinct().ToArray();
    }

    public static int PixelSize(float size) => Math.Clamp((int)MathF.Round(size), MinSize, MaxSize);

    /// <summary>The glyph atlas size for a drawn size: exact for small text, in steps of 2 and 4 above.</summary>
    public static int AtlasSize(int px) => px <= 24 ? px : px <= 64 ? (px + 1) / 2 * 2 : (px + 3) / 4 * 4;

    /// <summary>Glyphs rasterised ahead on worker threads: only their upload to the GPU is left for the frame thread.</summary>
    private sealed unsafe class Rasterised
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
    }

    private const int GlyphPadding = 4; // as the window library pads TTF glyphs
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(bool bold, int size), Task<Rasterised?>> _ahead = new();
    private readonly Lazy<byte[]> _regularBytes, _boldBytes;

    /// <summary>
    /// Starts rasterising the sizes a first frame will draw (any thread; the window need not be open), so that
    /// frame only uploads them.
    /// </summary>
    public void Prewarm(IEnumerable<(bool bold, float size)> sizes)
    {
        foreach (var (bold, size) in sizes)
        {
            var key = (bold, AtlasSize(PixelSize(size)));
            _ahead.GetOrAdd(key, k => Task.Run(() => Rasterise(k.bold, k.size)));
        }
    }

    private unsafe Rasterised? Rasterise(bool bold, int size)
    {
        var data = (bold ? _boldBytes : _regularBytes).Value;
        fixed (byte* d = data)
        fixed (int* cps = Codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, size, cps, Codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, size, GlyphPadding, 0);
            // As the library does: each glyph keeps its image cut from the atlas.
            for (var i = 0; i < Codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            return new Rasterised { Glyphs = glyphs, Recs = recs, Atlas = atlas };
        }
    }

    private unsafe Font? TakeRasterised(bool bold, int size)
    {
        if (!_ahead.TryRemove((bold, size), out var pending)) return null;
        Rasterised? r;
        try { r = pending.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (r == null) return null;
        var font = new Font
        {
            BaseSize = size, GlyphCount = Codepoints.Length, GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(r.Atlas), Recs = r.Recs, Glyphs = r.Glyphs,
        };
        Raylib.UnloadImage(r.Atlas);
        return font;
    }

    private static unsafe void Discard(Task<Rasterised?> pending)
    {
        Rasterised? r;
        try { r = pending.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        if (r == null) return;
        Raylib.UnloadImage(r.Atlas);
        Raylib.UnloadFontData(r.Glyphs, Codepoints.Length);
        Raylib.MemFree(r.Recs);
    }

    public Font Get(float size, bool bold = false)
    {
        var atlas = AtlasSize(PixelSize(size));
        if (_fonts.TryGetValue((bold, atlas), out var f))
        {
            if (f.lastUsed != _frame) _fonts[(bold, atlas)] = (f.font, _frame);
            return f.font;
        }
        var font = TakeRasterised(bold, atlas) ?? Raylib.LoadFontEx(Path.Combine(_folder, bold ? BoldFile : RegularFile), atlas, Codepoints, Codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[(bold, atlas)] = (font, _frame);
        return font;
    }

    /// <summary>Called once per frame after drawing.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var key in _fonts.Where(kv => _frame - kv.Value.lastUsed > IdleFramesBeforeRelease).Select(kv => kv.Key).ToList())
        {
            Raylib.UnloadFont(_fonts[key].font);
            _fonts.Remove(key);
        }
    }

    public Vector2 Measure(string text, float size, bool bold = false) =>
        Raylib.MeasureTextEx(Get(size, bold), text, PixelSize(size), Spacing(size));

    public void Draw(string text, Vector2 position, float size, Color color, bool bold = false) =>
        Raylib.DrawTextEx(Get(size, bold), text, new Vector2(MathF.Round(position.X), MathF.Round(position.Y)), PixelSize(size), Spacing(size), color);

    public static float Spacing(float size) => 0;

    public void Dispose()
    {
        foreach (var (f, _) in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
        // Sizes rasterised ahead but never drawn: their glyph data goes with the cache, without touching the GPU
        // (there may be no window, or no GL, when the app ends early).
        foreach (var key in _ahead.Keys.ToList())
            if (_ahead.TryRemove(key, out var pending)) Discard(pending);
    }
}
