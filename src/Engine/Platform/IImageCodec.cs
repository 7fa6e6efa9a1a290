namespace Engine.Platform;

/// <summary>Encodes and decodes JPEG (and whatever else the plugin reads) and scales RGBA32 pixels.</summary>
public interface IImageCodec
{
    /// <summary>Encodes RGBA32 pixels, rows top to bottom, as JPEG at quality 1..100.</summary>
    byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, int quality);
    /// <summary>Decodes an image file to RGBA32, rows top to bottom; null if the bytes are no image.</summary>
    (byte[] rgba, int width, int height)? Decode(ReadOnlySpan<byte> bytes);
    /// <summary>Resizes RGBA32 pixels (area filtering when shrinking).</summary>
    byte[] Resize(ReadOnlySpan<byte> rgba, int width, int height, int newWidth, int newHeight);
}
