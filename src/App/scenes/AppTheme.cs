/*
 * Holds the palette and text sizes as shared constants; the colours are built once through Rgb
 * when the class is initialised, so changing one here changes it on the screens that read it.
 */
using Engine;

namespace App.Scenes;

/// <summary>Colours and type sizes shared by the screens (1920x1080 reference canvas).</summary>
public static class AppTheme
{
    public const float ReferenceWidth = 1920;
    public const float ReferenceHeight = 1080;

    public static readonly Color Background = Rgb(0xF3, 0xF6, 0xF8);
    public static readonly Color Surface = Rgb(0xFF, 0xFF, 0xFF);
    public static readonly Color Primary = Rgb(0x0F, 0x5C, 0x6E);
    public static readonly Color PrimaryLight = Rgb(0x2A, 0x9D, 0xB0);
    public static readonly Color Accent = Rgb(0x4F, 0xB3, 0x8F);
    public static readonly Color TextStrong = Rgb(0x1E, 0x2B, 0x33);
    public static readonly Color TextMuted = Rgb(0x5F, 0x70, 0x7A);
    public static readonly Color Track = Rgb(0xD8, 0xE2, 0xE7);
    public static readonly Color Error = Rgb(0xB0, 0x3A, 0x2E);

    public const int TitleSize = 128;
    public const int SubtitleSize = 36;
    public const int BodySize = 34;
    public const int SmallSize = 24;

    /// <summary>
    /// Dividing by 255 maps a byte to the 0 to 1 range of Color, so 0xFF becomes 1; alpha is fixed
    /// at 1, so translucent colours must be built another way.
    /// </summary>
    public static Color Rgb(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
