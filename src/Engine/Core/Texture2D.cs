using Engine.Platform;

namespace Engine;

/// <summary>
/// An RGBA32 image, rows top to bottom. The desktop host keeps a GPU copy, remade when
/// <see cref="version"/> changes.
/// </summary>
public sealed class Texture2D
{
    public int width { get; private set; }
    public int height { get; private set; }
    /// <summary>RGBA32 bytes, width × height × 4, first row at the top.</summary>
    public byte[] pixels { get; private set; }
    public string name { get; set; } = "";
    /// <summary>Grows whenever the pixels change.</summary>
    public int version { get; private set; }

    public Texture2D(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.width = width;
        this.height = height;
        pixels = new byte[checked(width * height * 4)];
    }

    public Texture2D(int width, int height, byte[] rgba)
    {
        if (rgba.Length != checked(width * height * 4)) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        this.width = width;
        this.height = height;
        pixels = rgba;
    }

    private static IImageCodec Codec => Plugins.TryGet<IImageCodec>() ?? throw new InvalidOperationException("No image codec is registered.");

    public Color32 GetPixel(int x, int y)
    {
        var i = (y * width + x) * 4;
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        var i = (y * width + x) * 4;
        pixels[i] = c.r; pixels[i + 1] = c.g; pixels[i + 2] = c.b; pixels[i + 3] = c.a;
    }

    public void Fill(Color32 c)
    {
        for (var i = 0; i < pixels.Length; i += 4) { pixels[i] = c.r; pixels[i + 1] = c.g; pixels[i + 2] = c.b; pixels[i + 3] = c.a; }
        Apply();
    }

    /// <summary>Replaces the pixels (and size) with new RGBA32 data.</summary>
    public void SetPixels(byte[] rgba, int w, int h)
    {
        if (rgba.Length != checked(w * h * 4)) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        pixels = rgba; width = w; height = h;
        Apply();
    }

    /// <summary>Marks the pixels changed so the GPU copy is remade.</summary>
    public void Apply() => version++;

    /// <summary>Replaces the texture with a decoded image file; false (texture unchanged) if it is not one.</summary>
    public bool LoadImage(byte[] bytes)
    {
        if (bytes is null || bytes.Length == 0) return false;
        var decoded = Codec.Decode(bytes);
        if (decoded is null) return false;
        var (rgba, w, h) = decoded.Value;
        SetPixels(rgba, w, h);
        return true;
    }

    public byte[] EncodeToJPG(int quality = 75) => Codec.Encode(pixels, width, height, Math.Clamp(quality, 1, 100));

    /// <summary>A copy that fits into maxSize × maxSize keeping the aspect; this texture when it already fits.</summary>
    public Texture2D Scaled(int maxSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSize);
        if (width <= maxSize && height <= maxSize) return this;
        var k = (double)maxSize / Math.Max(width, height);
        var w = Math.Max(1, (int)Math.Round(width * k));
        var h = Math.Max(1, (int)Math.Round(height * k));
        return new Texture2D(w, h, Codec.Resize(pixels, width, height, w, h)) { name = name };
    }

    /// <summary>Resizes in place to exactly w × h.</summary>
    public void Resize(int w, int h)
    {
        if (w == width && h == height) return;
        SetPixels(Codec.Resize(pixels, width, height, w, h), w, h);
    }
}
