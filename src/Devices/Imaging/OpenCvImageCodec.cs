/*
 * Converts between RGBA32 byte arrays and encoded images, and resizes them, through OpenCV. Encode
 * and Resize check the buffer's length, pin it and wrap it in a Mat that reads the caller's memory
 * without copying, so that Mat must not outlive the fixed block. Decode and Resize end in CopyOut,
 * which brings the native pixels into a managed array.
 */
using System.Runtime.InteropServices;
using Engine.Platform;
using OpenCvSharp;

namespace Devices.Imaging;

/// <summary>JPEG encoding and image decoding on OpenCV (libjpeg-turbo); pixels are RGBA32, rows top to bottom.</summary>
public sealed class OpenCvImageCodec : IImageCodec
{
    public unsafe byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, int quality)
    {
        Check(rgba.Length, width, height);
        fixed (byte* p = rgba)
        {
            using var src = Mat.FromPixelData(height, width, MatType.CV_8UC4, (IntPtr)p);
            using var bgr = new Mat();
            // The encoder expects BGR order and JPEG stores no alpha, so alpha is dropped here,
            // not blended.
            Cv2.CvtColor(src, bgr, ColorConversionCodes.RGBA2BGR);
            Cv2.ImEncode(".jpg", bgr, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, Math.Clamp(quality, 1, 100)));
            return jpeg.Length > 0 ? jpeg : throw new InvalidOperationException("JPEG encoding failed.");
        }
    }

    public (byte[] rgba, int width, int height)? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return null;
        try
        {
            using var bgr = Cv2.ImDecode(bytes, ImreadModes.Color);
            if (bgr.Empty()) return null;
            using var rgba = new Mat();
            // ImreadModes.Color decoded to three channels, so any transparency is already gone and
            // each pixel gets alpha 255.
            Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
            int w = rgba.Cols, h = rgba.Rows;
            return (CopyOut(rgba), w, h);
        }
        catch (OpenCVException)
        {
            return null;
        }
    }

    public unsafe byte[] Resize(ReadOnlySpan<byte> rgba, int width, int height, int newWidth, int newHeight)
    {
        Check(rgba.Length, width, height);
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth));
        fixed (byte* p = rgba)
        {
            using var src = Mat.FromPixelData(height, width, MatType.CV_8UC4, (IntPtr)p);
            using var dst = new Mat();
            var shrinking = newWidth < width || newHeight < height;
            // One smaller side is enough to choose Area: 100×100 to 200×50 counts as shrinking.
            Cv2.Resize(src, dst, new Size(newWidth, newHeight), 0, 0, shrinking ? InterpolationFlags.Area : InterpolationFlags.Linear);
            return CopyOut(dst);
        }
    }

    private static byte[] CopyOut(Mat m)
    {
        int rows = m.Rows, cols = m.Cols;
        var bytes = new byte[checked(rows * cols * 4)];
        if (m.IsContinuous()) Marshal.Copy(m.Data, bytes, 0, bytes.Length);
        else
        {
            var row = cols * 4;
            // Rows may have padding between them in native memory, so they are packed one by one;
            // with 10 columns, row 2 starts at byte 80.
            for (var y = 0; y < rows; y++) Marshal.Copy(m.Ptr(y), bytes, y * row, row);
        }
        return bytes;
    }

    private static void Check(int length, int width, int height)
    {
        // A 4×2 image needs exactly 32 bytes; a product beyond int throws OverflowException
        // instead of wrapping to a matching length.
        if (width <= 0 || height <= 0 || length != checked(width * height * 4))
            throw new ArgumentException($"Expected {width}×{height} RGBA32 pixels, got {length} bytes.");
    }
}
