using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The UI fonts, rasterised once per pixel size that is actually drawn, so text stays sharp at every
/// window size instead of being a scaled bitmap. The glyph set covers Latin-1 and Latin Extended-A
/// (Hungarian ő ű Ő Ű, German, Czech, Polish letters) plus common punctuation.
/// </summary>
public sealed class FontCache : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    private const int MinSize = 6, MaxSize = 256;

    public static readonly int[] Codepoints = BuildCodepoints();

    private readonly string _folder;
    private readonly Dictionary<(bool bold, int size), Font> _fonts = new();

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

    public Font Get(float size, bool bold = false)
    {
        var px = PixelSize(size);
        if (_fonts.TryGetValue((bold, px), out var f)) return f;
        f = Raylib.LoadFontEx(Path.Combine(_folder, bold ? BoldFile : RegularFile), px, Codepoints, Codepoints.Length);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[(bold, px)] = f;
        return f;
    }

    public Vector2 Measure(string text, float size, bool bold = false) =>
        Raylib.MeasureTextEx(Get(size, bold), text, PixelSize(size), Spacing(size));

    public void Draw(string text, Vector2 position, float size, Color color, bool bold = false) =>
        Raylib.DrawTextEx(Get(size, bold), text, new Vector2(MathF.Round(position.X), MathF.Round(position.Y)), PixelSize(size), Spacing(size), color);

    public static float Spacing(float size) => 0;

    public void Dispose()
    {
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
