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
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2039, 0x203A, 0x2190, 0x2192, 0x2713, 0x2715, 0x25CF, 0x25B2, 0x25BC, 0x00D7 });
        return list.Distinct().ToArray();
    }

    public static int PixelSize(float size) => Math.Clamp((int)MathF.Round(size), MinSize, MaxSize);

    /// <summary>The glyph atlas size for a drawn size: exact for small text, in steps of 2 and 4 above.</summary>
    public static int AtlasSize(int px) => px <= 24 ? px : px <= 64 ? (px + 1) / 2 * 2 : (px + 3) / 4 * 4;

    public Font Get(float size, bool bold = false)
    {
        var atlas = AtlasSize(PixelSize(size));
        if (_fonts.TryGetValue((bold, atlas), out var f))
        {
            if (f.lastUsed != _frame) _fonts[(bold, atlas)] = (f.font, _frame);
            return f.font;
        }
        var font = Raylib.LoadFontEx(Path.Combine(_folder, bold ? BoldFile : RegularFile), atlas, Codepoints, Codepoints.Length);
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
    }
}
