using OpenCvSharp;
using OpenCvSharp.Aruco;

namespace Devices.Camera;

/// <summary>
/// Where the virtual device stands: position in millimetres in the plane's frame (origin at the marker's centre,
/// x to the marker's right, y towards its bottom edge, z into the skin; the camera sits at negative z) and its
/// orientation. All angles zero looks straight down at the plane with the image upright on the marker. Yaw turns
/// about the plane's normal, pitch tilts about the camera's x axis, roll about its y axis (degrees; applied yaw,
/// then pitch, then roll).
/// </summary>
public readonly record struct CameraPose(double X, double Y, double Z, double Yaw = 0, double Pitch = 0, double Roll = 0)
{
    /// <summary>Straight above the marker at a distance.</summary>
    public static CameraPose Above(double distanceMm) => new(0, 0, -distanceMm);

    /// <summary>Camera-to-plane rotation, row-major: its columns are the camera's axes in the plane's frame.</summary>
    public double[] Rotation()
    {
        var z = RotZ(Yaw);
        var x = RotX(Pitch);
        var y = RotY(Roll);
        return Mul(Mul(z, x), y);
    }

    internal static double[] Mul(double[] a, double[] b)
    {
        var m = new double[9];
        for (var r = 0; r < 3; r++)
            for (var c = 0; c < 3; c++)
                m[r * 3 + c] = a[r * 3] * b[c] + a[r * 3 + 1] * b[3 + c] + a[r * 3 + 2] * b[6 + c];
        return m;
    }

    private static double[] RotZ(double deg) { var (s, c) = Math.SinCos(deg * Math.PI / 180); return [c, -s, 0, s, c, 0, 0, 0, 1]; }
    private static double[] RotX(double deg) { var (s, c) = Math.SinCos(deg * Math.PI / 180); return [1, 0, 0, 0, c, -s, 0, s, c]; }
    private static double[] RotY(double deg) { var (s, c) = Math.SinCos(deg * Math.PI / 180); return [c, 0, s, 0, 1, 0, -s, 0, c]; }
}

/// <summary>How the lens and sensor spoil a frame.</summary>
public sealed record LensSettings
{
    /// <summary>Extra blur (Gaussian sigma in pixels of a 720-line frame) of a camera out of focus; 0 is in focus.</summary>
    public double Defocus { get; init; }
    /// <summary>Brightness gain: 1 is a good exposure, below is dark, above is bright.</summary>
    public double Exposure { get; init; } = 1.0;
    /// <summary>Sensor noise (standard deviation in grey levels) before the lens's own blur spreads it.</summary>
    public double Noise { get; init; } = 3.0;
    /// <summary>The blur of a sharp lens (sigma in pixels of a 720-line frame).</summary>
    public double LensBlur { get; init; } = 0.8;
}

/// <summary>
/// A planar scene: skin with soft shading and texture, a darker irregular lesion, and a printed white sheet with one
/// marker at true size. Because everything lies in one plane, a frame is one exact plane-to-image homography of a
/// texture rendered once at <see cref="TexelsPerMm"/>.
/// </summary>
public sealed class SimulatedScene : IDisposable
{
    /// <summary>The marker dictionary and id printed on the sheet; the tracker looks for the same.</summary>
    public const PredefinedDictionaryType MarkerDictionary = PredefinedDictionaryType.Dict4X4_50;
    public const int MarkerId = 0;
    /// <summary>Printed width of the marker's black square, in millimetres.</summary>
    public const double MarkerWidthMm = 50.0;
    public const double SheetWidthMm = 90.0;
    public const double SurfaceWidthMm = 600.0, SurfaceHeightMm = 440.0;
    /// <summary>Texture resolution: 6 texels per mm puts every cell edge of the 6-cell marker on a texel edge.</summary>
    public const int TexelsPerMm = 6;
    /// <summary>Centre of the lesion, in mm from the marker's centre.</summary>
    public static readonly (double X, double Y) LesionCentreMm = (85, 35);

    private static readonly Scalar Background = new(45, 40, 40, 255);
    private readonly Mat[] _levels;

    public SimulatedScene(int seed = 12)
    {
        var level0 = Paint(seed);
        _levels = new Mat[4];
        _levels[0] = level0;
        for (var i = 1; i < _levels.Length; i++)
        {
            _levels[i] = new Mat();
            Cv2.PyrDown(_levels[i - 1], _levels[i]);
        }
    }

    public int TextureWidth => _levels[0].Cols;
    public int TextureHeight => _levels[0].Rows;

    /// <summary>The four marker corners in the plane (mm), in the detector's order: top-left, top-right, bottom-right, bottom-left.</summary>
    public static (double X, double Y)[] MarkerCornersMm()
    {
        const double h = MarkerWidthMm / 2;
        return [(-h, -h), (h, -h), (h, h), (-h, h)];
    }

    /// <summary>Focal length in pixels for a frame height and vertical field of view.</summary>
    public static double FocalLength(int height, double verticalFovDeg) => height / 2.0 / Math.Tan(verticalFovDeg * Math.PI / 360);

    /// <summary>Pinhole intrinsics for a frame size, row-major 3x3 (square pixels, centred principal point).</summary>
    public static double[] Intrinsics(int width, int height, double verticalFovDeg)
    {
        var f = FocalLength(height, verticalFovDeg);
        return [f, 0, (width - 1) / 2.0, 0, f, (height - 1) / 2.0, 0, 0, 1];
    }

    /// <summary>World-to-camera rotation (row-major) and translation (mm) of a pose.</summary>
    public static (double[] R, double[] T) WorldToCamera(CameraPose pose)
    {
        var rc = pose.Rotation();
        var r = new double[9];
        for (var i = 0; i < 3; i++) for (var j = 0; j < 3; j++) r[i * 3 + j] = rc[j * 3 + i];
        double[] c = [pose.X, pose.Y, pose.Z];
        var t = new double[3];
        for (var i = 0; i < 3; i++) t[i] = -(r[i * 3] * c[0] + r[i * 3 + 1] * c[1] + r[i * 3 + 2] * c[2]);
        return (r, t);
    }

    /// <summary>
    /// The marker's pose in the camera's frame in the detector's own convention (x right, y up, z out of the
    /// sheet towards the camera), as a pose estimate from its corners reports it: rotation row-major, translation mm.
    /// </summary>
    public static (double[] R, double[] T) MarkerPoseInCamera(CameraPose pose)
    {
        var (r, t) = WorldToCamera(pose);
        // The marker frame flips y and z of the plane's frame.
        return (CameraPose.Mul(r, [1, 0, 0, 0, -1, 0, 0, 0, -1]), t);
    }

    /// <summary>Where a plane point (mm) lands in a frame, in pixels (pixel centres at whole numbers); null behind the camera.</summary>
    public static (double X, double Y)? Project(CameraPose pose, int width, int height, double verticalFovDeg, double xMm, double yMm)
    {
        var (r, t) = WorldToCamera(pose);
        var xc = r[0] * xMm + r[1] * yMm + t[0];
        var yc = r[3] * xMm + r[4] * yMm + t[1];
        var zc = r[6] * xMm + r[7] * yMm + t[2];
        if (zc <= 1e-6) return null;
        var k = Intrinsics(width, height, verticalFovDeg);
        return (k[0] * xc / zc + k[2], k[4] * yc / zc + k[5]);
    }

    /// <summary>The ground-truth marker corners in a frame, in the detector's order.</summary>
    public static Point2f[] MarkerCornersInImage(CameraPose pose, int width, int height, double verticalFovDeg) =>
        MarkerCornersMm().Select(c => Project(pose, width, height, verticalFovDeg, c.X, c.Y) is { } p ? new Point2f((float)p.X, (float)p.Y) : new Point2f(float.NaN, float.NaN)).ToArray();

    /// <summary>The texture level (and its homography to the image) that a frame of this size samples without aliasing.</summary>
    public (Mat Texture, double[] H) Homography(CameraPose pose, int width, int height, double verticalFovDeg)
    {
        var k = Intrinsics(width, height, verticalFovDeg);
        var (r, t) = WorldToCamera(pose);
        // Image pixels per texel where the optical axis meets the plane; halve the texture while under one half.
        var depth = Math.Max(1e-3, Math.Abs(pose.Z) / Math.Max(1e-3, Math.Abs(r[8])));
        var scale = k[0] / TexelsPerMm / depth;
        var level = 0;
        while (level < _levels.Length - 1 && scale * (1 << level) < 0.5) level++;

        // texel (u, v) of a level -> plane mm -> camera -> image.
        var s = (1 << level) / (double)TexelsPerMm;
        var u0 = (TextureWidth - 1) / 2.0 / TexelsPerMm;
        var v0 = (TextureHeight - 1) / 2.0 / TexelsPerMm;
        double[] a = [s, 0, -u0, 0, s, -v0, 0, 0, 1];
        double[] rt = [r[0], r[1], t[0], r[3], r[4], t[1], r[6], r[7], t[2]];
        return (_levels[level], CameraPose.Mul(CameraPose.Mul(k, rt), a));
    }

    /// <summary>The plain projection of the plane, before the lens and sensor (RGBA).</summary>
    public void Warp(CameraPose pose, int width, int height, double verticalFovDeg, Mat rgbaOut)
    {
        var (texture, h) = Homography(pose, width, height, verticalFovDeg);
        using var hm = Mat.FromPixelData(3, 3, MatType.CV_64FC1, h);
        Cv2.WarpPerspective(texture, rgbaOut, hm, new Size(width, height), InterpolationFlags.Linear, BorderTypes.Constant, Background);
    }

    public void Dispose()
    {
        foreach (var m in _levels) m.Dispose();
    }

    private static Mat Paint(int seed)
    {
        var w = (int)(SurfaceWidthMm * TexelsPerMm);
        var h = (int)(SurfaceHeightMm * TexelsPerMm);
        var rnd = new Random(seed);
        var skin = new Mat(h, w, MatType.CV_32FC3, new Scalar(150, 178, 222));

        // Soft blotches: a coarse field of brightness and one of redness, scaled up smoothly.
        using (var tone = new Mat(14, 18, MatType.CV_32FC1))
        using (var red = new Mat(20, 26, MatType.CV_32FC1))
        using (var toneBig = new Mat())
        using (var redBig = new Mat())
        using (var zero = new Mat(h, w, MatType.CV_32FC1, Scalar.All(0)))
        using (var blotch = new Mat())
        {
            Cv2.Randn(tone, new Scalar(0), new Scalar(9));
            Cv2.Randn(red, new Scalar(0), new Scalar(6));
            Cv2.Resize(tone, toneBig, new Size(w, h), 0, 0, InterpolationFlags.Cubic);
            Cv2.Resize(red, redBig, new Size(w, h), 0, 0, InterpolationFlags.Cubic);
            using var b = toneBig * 0.75;
            using var g = toneBig * 0.85;
            using var r = toneBig + redBig;
            using var bm = b.ToMat();
            using var gm = g.ToMat();
            using var rm = r.ToMat();
            Cv2.Merge([bm, gm, rm], blotch);
            Cv2.Add(skin, blotch, skin);
        }
        using (var grain = new Mat(h, w, MatType.CV_32FC1))
        using (var grain3 = new Mat())
        {
            Cv2.Randn(grain, new Scalar(0), new Scalar(10));
            Cv2.GaussianBlur(grain, grain, new Size(0, 0), 2.5);
            Cv2.Merge([grain, grain, grain], grain3);
            Cv2.Add(skin, grain3, skin);
        }

        // Shading of a gently curved surface lit from above: darker towards the edges.
        var falloff = new float[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                double dx = (x - w / 2.0) / w, dy = (y - h / 2.0) / h;
                falloff[y * w + x] = (float)(1.05 - 0.45 * (dx * dx + dy * dy));
            }
        using (var shade = Mat.FromPixelData(h, w, MatType.CV_32FC1, falloff))
        using (var shade3 = new Mat())
        {
            Cv2.Merge([shade, shade, shade], shade3);
            Cv2.Multiply(skin, shade3, skin);
        }

        // The lesion: an irregular darker patch with a soft rim.
        using (var mask = new Mat(h, w, MatType.CV_32FC1, Scalar.All(0)))
        {
            double cx = w / 2.0 + LesionCentreMm.X * TexelsPerMm, cy = h / 2.0 + LesionCentreMm.Y * TexelsPerMm;
            var pts = new Point[28];
            var phase = rnd.NextDouble() * 6;
            for (var i = 0; i < pts.Length; i++)
            {
                var a = i * 2 * Math.PI / pts.Length;
                var rad = TexelsPerMm * (16 + 3.5 * Math.Sin(3 * a + phase) + 2.0 * Math.Sin(5 * a + 1.3) + rnd.NextDouble() * 2.5);
                pts[i] = new Point(cx + rad * Math.Cos(a), cy + rad * 0.8 * Math.Sin(a));
            }
            Cv2.FillPoly(mask, [pts], Scalar.All(1.0), LineTypes.AntiAlias);
            Cv2.GaussianBlur(mask, mask, new Size(0, 0), 2.5 * TexelsPerMm);
            using var lesion = new Mat(h, w, MatType.CV_32FC3, new Scalar(70, 72, 130));
            using var mask3 = new Mat();
            Cv2.Merge([mask, mask, mask], mask3);
            using var inv = new Mat();
            Cv2.Subtract(Scalar.All(1.0), mask3, inv);
            Cv2.Multiply(skin, inv, skin);
            Cv2.Multiply(lesion, mask3, lesion);
            Cv2.Add(skin, lesion, skin);
        }

        var bgr = new Mat();
        skin.ConvertTo(bgr, MatType.CV_8UC3);
        skin.Dispose();

        // The printed sheet, axis-aligned with the marker, and the marker at true size.
        var sheet = (int)(SheetWidthMm * TexelsPerMm);
        var marker = (int)(MarkerWidthMm * TexelsPerMm);
        int ox = w / 2 - sheet / 2, oy = h / 2 - sheet / 2;
        bgr[new Rect(ox, oy, sheet, sheet)].SetTo(new Scalar(238, 240, 242));
        using (var dict = CvAruco.GetPredefinedDictionary(MarkerDictionary))
        using (var small = new Mat())
        using (var big = new Mat())
        using (var big3 = new Mat())
        {
            dict.GenerateImageMarker(MarkerId, dict.MarkerSize + 2, small, 1);
            Cv2.Resize(small, big, new Size(marker, marker), 0, 0, InterpolationFlags.Nearest);
            // Printed black is not pure black, nor is paper pure white.
            Cv2.CvtColor(big, big3, ColorConversionCodes.GRAY2BGR);
            big3.ConvertTo(big3, -1, 210 / 255.0, 28);
            big3.CopyTo(bgr[new Rect(w / 2 - marker / 2, h / 2 - marker / 2, marker, marker)]);
        }
        // Frames are RGBA, as the engine's textures are; a four-channel texture makes the warp their final layout.
        var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        bgr.Dispose();
        return rgba;
    }
}
