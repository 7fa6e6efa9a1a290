/*
 * Renders a simulated scene holding one ArUco marker from known camera poses, then finds the
 * marker with OpenCV and compares it with the position and pose the scene calculates for itself.
 * The still-image tests go through Gray, ToGray and Detect; the device tests open a
 * SimulatedCameraDevice and check sizes, content and the thread on which callbacks arrive.
 * Callbacks come only while the headless host runs frames, so those tests must keep stepping it.
 * One lazily built scene serves the renderers and devices alike.
 */
using Devices.Camera;
using Engine;
using Engine.Hosting;
using Engine.Platform;
using OpenCvSharp;
using OpenCvSharp.Aruco;

namespace Engine.Tests;

[Collection("Engine")]
public class SimulatedCameraTests
{
    private static readonly Lazy<SimulatedScene> Scene = new(() => new SimulatedScene());
    /// <summary>
    /// Rendering, projection and intrinsics must all get this same angle, or the expected corners
    /// would not match the image. The device test uses the device's own VerticalFieldOfView
    /// instead.
    /// </summary>
    private const double Fov = 60;

    /// <summary>
    /// Each call makes a new renderer with the same default seed, so two frames compared by a test
    /// differ through pose or lens and not through the seed. The caller owns the returned Mat and
    /// must dispose it.
    /// </summary>
    private static Mat Gray(CameraPose pose, int w, int h, LensSettings? lens = null, int seed = 3)
    {
        using var renderer = new SimulatedFrameRenderer(Scene.Value, seed);
        var rgba = new byte[w * h * 4];
        renderer.Render(pose, w, h, Fov, lens ?? new LensSettings(), rgba);
        return ToGray(rgba, w, h);
    }

    private static Mat ToGray(byte[] rgba, int w, int h)
    {
        // Rows come before columns here, so height goes first. The conversion writes to a separate
        // Mat, which lets this wrapper be disposed while the grey image lives on.
        using var m = Mat.FromPixelData(h, w, MatType.CV_8UC4, rgba);
        var g = new Mat();
        Cv2.CvtColor(m, g, ColorConversionCodes.RGBA2GRAY);
        return g;
    }

    private static (Point2f[] corners, int id)[] Detect(Mat gray)
    {
        using var dict = CvAruco.GetPredefinedDictionary(SimulatedScene.MarkerDictionary);
        // Subpixel refinement places corners between whole pixels, which the tight corner and pose
        // bounds below rely on.
        using var detector = new ArucoDetector(dict, new DetectorParameters { CornerRefinementMethod = CornerRefineMethod.Subpix }, new RefineParameters());
        detector.DetectMarkers(gray, out var corners, out var ids, out _);
        return corners.Zip(ids).Select(p => (p.First, p.Second)).ToArray();
    }

    /// <summary>
    /// Join makes the work complete before this returns, so a test can then check that a frame
    /// pushed from another thread has not yet been delivered.
    /// </summary>
    private static void OnWorker(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        thread.Join();
    }

    /// <summary>
    /// Z is negative above the sheet, so Above(300) stands at Z -300. The views vary one thing
    /// after another: offset, yaw, pitch, roll, distance and image size.
    /// </summary>
    public static TheoryData<string, CameraPose, int, int> Poses => new()
    {
        { "straight above", CameraPose.Above(300), 1280, 720 },
        { "offset and turned", new CameraPose(30, -20, -250, Yaw: 25), 1280, 720 },
        { "tilted forward", new CameraPose(0, 60, -330, Pitch: 12), 1280, 720 },
        { "rolled and turned", new CameraPose(-40, 10, -280, Yaw: -40, Roll: -8), 1280, 720 },
        { "far away", CameraPose.Above(700), 1280, 720 },
        { "close photograph", new CameraPose(10, 5, -200, Yaw: 10), 3264, 2448 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_marker_is_found_where_the_pose_projects_it(string view, CameraPose pose, int w, int h)
    {
        using var gray = Gray(pose, w, h);
        var found = Detect(gray);
        // Fails on a missed marker and also on a second, false detection.
        var (corners, id) = Assert.Single(found);
        Assert.Equal(SimulatedScene.MarkerId, id);

        var truth = SimulatedScene.MarkerCornersInImage(pose, w, h, Fov);
        // Corners are paired by index, so the detector and the scene must list them in the same
        // order; a quarter turn in the order would show up as an error of a whole marker side.
        var worst = corners.Zip(truth).Max(p => Math.Sqrt(Math.Pow(p.First.X - p.Second.X, 2) + Math.Pow(p.First.Y - p.Second.Y, 2)));
        Assert.True(worst < 1.5, $"{view}: a corner is {worst:F2} px from its projection");

        // The pose the tracker would estimate from the corners is the ground truth the scene reports.
        const double half = SimulatedScene.MarkerWidthMm / 2;
        // IPPE_SQUARE requires exactly this order around a centre at the origin: top left, top
        // right, bottom right, bottom left, with Y up and Z zero. It also matches the order in
        // which ArUco returns corners.
        var obj = new[] { new Point3f(-(float)half, (float)half, 0), new Point3f((float)half, (float)half, 0), new Point3f((float)half, -(float)half, 0), new Point3f(-(float)half, -(float)half, 0) };
        using var objMat = Mat.FromArray(obj);
        using var imgMat = Mat.FromArray(corners);
        using var k = Mat.FromPixelData(3, 3, MatType.CV_64FC1, SimulatedScene.Intrinsics(w, h, Fov));
        using var dist = new Mat(1, 5, MatType.CV_64FC1, Scalar.All(0));
        using var rvec = new Mat();
        using var tvec = new Mat();
        Cv2.SolvePnP(objMat, imgMat, k, dist, rvec, tvec, false, SolvePnPMethod.IPPE_SQUARE);
        var (_, t) = SimulatedScene.MarkerPoseInCamera(pose);
        // The allowance is 2 % of the depth on every axis, so a marker 300 mm away may be off by
        // up to 6 mm.
        for (var i = 0; i < 3; i++)
            Assert.True(Math.Abs(tvec.At<double>(i) - t[i]) < 0.02 * t[2], $"{view}: translation {i} is {tvec.At<double>(i):F1} mm, expected {t[i]:F1}");
        var (r, _) = SimulatedScene.MarkerPoseInCamera(pose);
        using var rm = new Mat();
        Cv2.Rodrigues(rvec, rm);
        // The index walks the matrix row by row: i = 5 is row 1, column 2. The bound is 0.03 up to
        // 300 mm and 0.07 at 700 mm.
        for (var i = 0; i < 9; i++)
            // A small marker seen from afar leaves its tilt weakly determined, so the bound grows with the distance.
            Assert.True(Math.Abs(rm.At<double>(i / 3, i % 3) - r[i]) < 0.03 * Math.Max(1, t[2] / 300), $"{view}: rotation element {i} is {rm.At<double>(i / 3, i % 3):F3}, expected {r[i]:F3}");
    }

    [Fact]
    public void Noise_is_spread_by_the_lens_and_focus_and_exposure_change_the_frame()
    {
        var pose = CameraPose.Above(300);
        // A flat patch of the white sheet beside the marker.
        var sheet = SimulatedScene.Project(pose, 1280, 720, Fov, 0, -38)!.Value;
        // Centres 80 by 12 pixels on the projected point. The patch must hold nothing but plain
        // sheet, since an edge inside it would count as noise.
        var patch = new OpenCvSharp.Rect((int)sheet.X - 40, (int)sheet.Y - 6, 80, 12);

        // A Laplacian is near zero on an even tone and answers to differences between neighbouring
        // pixels, so its spread over a flat patch measures noise alone. The 64-bit output keeps
        // negative responses, which 8 bits would cut to zero.
        double HighFrequency(LensSettings lens)
        {
            using var gray = Gray(pose, 1280, 720, lens);
            using var lap = new Mat();
            Cv2.Laplacian(gray[patch], lap, MatType.CV_64F);
            Cv2.MeanStdDev(lap, out _, out var sd);
            return sd.Val0;
        }

        var blurred = HighFrequency(new LensSettings());
        var raw = HighFrequency(new LensSettings { LensBlur = 0 });
        // Both bounds must hold: with a raw value of 10 the blurred one must be under 3, with 20
        // the fixed limit of 4 decides.
        Assert.True(blurred < 0.3 * raw && blurred < 4, $"high-frequency energy of a flat patch: {blurred:F2} blurred, {raw:F2} raw");

        // Uses the variance of the Laplacian over the whole frame, which falls as edges soften.
        // Being squared, a ratio of 3 here is about 1.7 in standard deviation.
        double Sharpness(double defocus)
        {
            using var gray = Gray(pose, 1280, 720, new LensSettings { Defocus = defocus });
            using var lap = new Mat();
            Cv2.Laplacian(gray, lap, MatType.CV_64F);
            Cv2.MeanStdDev(lap, out _, out var sd);
            return sd.Val0 * sd.Val0;
        }

        var sharpness = new[] { 0.0, 1.5, 4.0 }.Select(Sharpness).ToArray();
        Assert.True(sharpness[0] > 3 * sharpness[1] && sharpness[1] > 1.5 * sharpness[2], string.Join(", ", sharpness));

        double Brightness(double exposure)
        {
            using var gray = Gray(pose, 1280, 720, new LensSettings { Exposure = exposure });
            return Cv2.Mean(gray).Val0;
        }

        var (dark, normal, bright) = (Brightness(0.4), Brightness(1.0), Brightness(1.6));
        // The normal mean must sit well inside 0 to 255, leaving room to darken and brighten.
        // Exposure 1.6 need only give 1.3 times the mean, as pixels cannot pass 255.
        Assert.True(dark < 0.5 * normal && bright > 1.3 * normal && normal is > 90 and < 200, $"{dark:F0} {normal:F0} {bright:F0}");
    }

    [Fact]
    public void The_device_delivers_frames_and_photographs_at_the_chosen_sizes_on_the_frame_loop()
    {
        using var host = new HeadlessHost();
        // This thread calls RunFrames, so its id identifies the frame loop in the callbacks.
        var loop = Environment.CurrentManagedThreadId;
        // At 0 frames per second the preview sends nothing by itself after its start, so one
        // PushFrame can be matched with exactly one stamp.
        using var device = new SimulatedCameraDevice(framesPerSecond: 0, scene: Scene.Value);
        var plugin = new SimulatedCamera(device);
        Assert.Equal(CameraFacing.Back, Assert.Single(plugin.Devices()).Facing);
        Assert.Throws<InvalidOperationException>(() => device.StartPreview(_ => { }, null));
        Assert.Throws<ArgumentException>(() => device.PhotoResolution = new CameraResolution(800, 600));
        Assert.True(device.Open());

        foreach (var size in device.PreviewResolutions)
        {
            // The size is set before the preview starts. From the second pass on, StartPreview is
            // called while the earlier preview still runs, so restarting without a stop must work.
            device.PreviewResolution = size;
            Texture2D? started = null;
            var stamps = new List<(long, int)>();
            device.StartPreview(t => started = t, s => stamps.Add((s, Environment.CurrentManagedThreadId)));
            host.RunFrames(1);
            Assert.Equal((size.Width, size.Height), (started!.width, started.height));
            // Copies the pixels, because a later frame may be written into the same texture.
            var before = started.pixels.ToArray();
            device.Move(5, 0, 0);
            OnWorker(device.PushFrame);
            Assert.Empty(stamps); // nothing arrives outside the frame loop
            host.RunFrames(1);
            Assert.Equal(loop, Assert.Single(stamps).Item2);
            Assert.NotEqual(before, device.PreviewTexture!.pixels); // the moved view
        }

        device.Pose = new CameraPose(0, 0, -260, Yaw: 15);
        foreach (var size in new[] { new CameraResolution(1920, 1080), new CameraResolution(4000, 3000) })
        {
            device.PhotoResolution = size;
            Texture2D? photo = null;
            var thread = -1;
            device.CapturePhoto(p => { photo = p; thread = Environment.CurrentManagedThreadId; });
            Assert.True(host.RunUntil(() => photo != null, 60));
            Assert.Equal((size.Width, size.Height, loop), (photo!.width, photo.height, thread));
            using var gray = ToGray(photo.pixels, size.Width, size.Height);
            var (corners, _) = Assert.Single(Detect(gray));
            var truth = SimulatedScene.MarkerCornersInImage(device.Pose, size.Width, size.Height, device.VerticalFieldOfView);
            Assert.True(corners.Zip(truth).All(p => Math.Abs(p.First.X - p.Second.X) < 2 && Math.Abs(p.First.Y - p.Second.Y) < 2), $"photograph {size}");
        }

        // A stopped preview drops a frame already on its way; a closed camera's capture reports failure.
        OnWorker(device.PushFrame);
        device.Close();
        host.RunFrames(2);
        Assert.False(device.IsPreviewRunning);
        var failed = false;
        // Failure comes as a null photograph through the callback, not as an exception.
        device.CapturePhoto(p => failed = p == null);
        Assert.True(host.RunUntil(() => failed, 10));
    }

    [Fact]
    public void The_running_preview_streams_frames_to_the_frame_loop_until_it_stops()
    {
        using var host = new HeadlessHost();
        var loop = Environment.CurrentManagedThreadId;
        using var device = new SimulatedCameraDevice(framesPerSecond: 30, scene: Scene.Value);
        Assert.True(device.Open());
        var frames = new List<int>();
        device.StartPreview(_ => { }, _ => frames.Add(Environment.CurrentManagedThreadId));

        // Real time passes for the worker; the bound is generous for a loaded machine.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (frames.Count < 3 && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.RunFrames(1);
            Thread.Sleep(5);
        }
        // Checks the thread of each frame, since the frames are made by a worker but must be
        // handed over on the loop.
        Assert.True(frames.Count >= 3 && frames.All(t => t == loop), $"{frames.Count} frames");

        device.StopPreview();
        var seen = frames.Count;
        // Twenty passes of at least 5 ms give some 100 ms, about three frame periods at 30 per
        // second, in which a preview still running would show itself.
        for (var i = 0; i < 20; i++)
        {
            host.RunFrames(1);
            Thread.Sleep(5);
        }
        Assert.Equal(seen, frames.Count);
    }

    [Fact]
    public void Moving_and_turning_follow_the_devices_own_axes()
    {
        using var device = new SimulatedCameraDevice(framesPerSecond: 0, scene: Scene.Value) { Pose = CameraPose.Above(300) };
        device.Move(0, 0, 100);
        Assert.Equal(-200, device.Pose.Z, 6);
        // After a yaw of 90 degrees the device's X axis lies along the scene's Y axis, so moving
        // 10 along X ends at (0, 10). Rounding removes the tiny remainder of the cosine.
        device.Turn(90, 0, 0);
        device.Move(10, 0, 0);
        Assert.Equal((0.0, 10.0), (Math.Round(device.Pose.X, 6), Math.Round(device.Pose.Y, 6)));
        // Tilting forward and moving forward slides the view towards the image's top edge.
        device.Pose = CameraPose.Above(300) with { Pitch = 30 };
        device.Move(0, 0, 50);
        // With a pitch of 30 degrees, 50 forward splits into 50·sin 30 = 25 towards negative Y and
        // 50·cos 30 ≈ 43.3 in Z, ending near Y -25 and Z -256.7.
        Assert.True(device.Pose.Y < -20 && device.Pose.Z > -260, device.Pose.ToString());
    }
}
