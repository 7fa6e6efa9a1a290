/*
 * Paints a logo pixel by pixel and keeps the texture for later reads. The first read of Logo runs
 * Draw, which clears the texture, tests each pixel against the round badge and then, through Bar,
 * against three bars, and ends with Apply.
 */
using Engine;

namespace App.Scenes;

/// <summary>The built-in logo: a wide emblem drawn once, shown until an institution's logo arrives.</summary>
public static class BrandMark
{
    public const int Width = 512;
    public const int Height = 128;

    private static Texture2D? _cached;

    public static Texture2D Logo => _cached ??= Draw();

    private static Texture2D Draw()
    {
        var t = new Texture2D(Width, Height) { name = "BrandMark" };
        var primary = ToColor32(AppTheme.Primary);
        var light = ToColor32(AppTheme.PrimaryLight);
        var accent = ToColor32(AppTheme.Accent);
        var white = new Color32(255, 255, 255, 255);
        // Pixels outside the badge and the bars are not written again, so this fill makes them
        // transparent.
        t.Fill(new Color32(0, 0, 0, 0));
        // The badge spans columns 8 to 120, clear of the bars, which start at 148.
        const float cx = 64, cy = 64, r = 56;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var dx = x - cx;
                var dy = y - cy;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                if (d <= r)
                {
                    // A round badge with a white cross: the mark of a clinical tool.
                    var inCross = (MathF.Abs(dx) <= 10 && MathF.Abs(dy) <= 34) || (MathF.Abs(dy) <= 10 && MathF.Abs(dx) <= 34);
                    t.SetPixel(x, y, inCross ? white : primary);
                    continue;
                }
                // Three rounded bars to the right: a document being filled in.
                if (Bar(x, y, 148, 30, 340)) t.SetPixel(x, y, primary);
                else if (Bar(x, y, 148, 60, 260)) t.SetPixel(x, y, light);
                else if (Bar(x, y, 148, 90, 180)) t.SetPixel(x, y, accent);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Tests a pixel against a bar 18 high with round ends. For left 148 and length 340 the
    /// straight part runs from x 157 to 479; beyond it the distance to the nearer of those ends
    /// decides, so (150, 30) is inside and (150, 38) is not.
    /// </summary>
    private static bool Bar(int x, int y, int left, int centerY, int length)
    {
        const float half = 9;
        var right = left + length;
        if (MathF.Abs(y - centerY) > half) return false;
        if (x >= left + half && x <= right - half) return true;
        var ex = x < left + half ? left + half : right - half;
        var dx = x - ex;
        var dy = y - centerY;
        return dx * dx + dy * dy <= half * half;
    }

    private static Color32 ToColor32(Color c) => new((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), 255);
}
