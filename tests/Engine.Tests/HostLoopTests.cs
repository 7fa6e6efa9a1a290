/*
 * Checks that results from other threads reach the program only inside the host's frame loop, and
 * how the scripted camera, gallery and marker tracker behave. The test thread itself steps the
 * headless host, so its thread id is the frame thread's. Tests that involve workers follow one
 * pattern: do the work on separate threads, wait for them to end, then run frames and look at what
 * arrived. The marker tracker test needs no host, since its calls answer directly.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Platform;
using Engine.Platform.Doubles;

namespace Engine.Tests;

[Collection("Engine")]
public sealed class HostLoopTests
{
    /// <summary>Runs <paramref name="work"/> on <paramref name="count"/> threads of its own and waits for them.</summary>
    private static void OnWorkers(int count, Action<int> work)
    {
        // Real threads are used so that the work never runs on the caller's thread. Joining them
        // means everything they posted is already handed over when this method returns.
        var threads = Enumerable.Range(0, count).Select(i => new Thread(() => work(i))).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(60)), "a worker did not finish");
    }

    [Fact]
    public void Work_posted_from_workers_arrives_in_order_on_the_frame_loop_before_input_and_the_tick()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("r");
        go.AddComponent<Recorder>().Id = "scene";
        host.RunFrames(2);
        // Drops what the first two frames recorded, so the count read during input starts at zero.
        Recorder.Log.Clear();
        var log = new List<string>();
        var threads = new HashSet<int>();
        OnWorkers(4, w =>
        {
            for (var i = 0; i < 50; i++)
            {
                // Each closure needs its own copy: the loop variable is shared, and posts run
                // after the loop has ended would all record 50.
                var n = i;
                // The lock keeps the list and set intact even if a post ran on its worker, so the
                // thread check below would report that clearly.
                MainThread.Post(() => { lock (log) { log.Add($"w{w}:{n}"); threads.Add(Environment.CurrentManagedThreadId); } });
            }
        });

        // The input callback logs how many scene entries exist at that moment, so "input=0" shows
        // that the scene had not updated yet.
        host.Loop.Step(HeadlessHost.DefaultFrame, () => log.Add("input=" + Recorder.Log.Count));
        log.AddRange(Recorder.Log.Where(l => l.EndsWith(".Update", StringComparison.Ordinal)));

        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, threads);
        // Each worker's posts keep their order; all of them come before input, and input before the scene's update.
        for (var w = 0; w < 4; w++)
            Assert.Equal(Enumerable.Range(0, 50).Select(i => $"w{w}:{i}"), log.Where(l => l.StartsWith($"w{w}:", StringComparison.Ordinal)));
        // The 4 workers post 50 entries each, so the first 200 are theirs, in any mix between
        // workers.
        Assert.Equal(new[] { "input=0", "scene.Update" }, log.Skip(200));
    }

    [Fact]
    public void What_a_host_that_ended_asked_for_never_reaches_the_next()
    {
        Action<Action> oldPoster;
        // The poster is captured while the first host is alive and used after its disposal, when a
        // second host has taken over.
        using (new HeadlessHost()) oldPoster = MainThread.Capture();
        using var host = new HeadlessHost();
        var reached = new List<string>();
        OnWorkers(1, _ =>
        {
            // The old poster is called first, so a leaked "old" would have had its chance by the
            // time "new" arrives.
            oldPoster(() => reached.Add("old"));
            MainThread.Post(() => reached.Add("new"));
        });
        host.RunFrames(3);
        Assert.Equal(new[] { "new" }, reached);
    }

    [Fact]
    public void The_scripted_camera_delivers_preview_frames_and_photographs_on_the_frame_loop()
    {
        using var host = new HeadlessHost();
        var frameThread = Environment.CurrentManagedThreadId;
        var cameras = ScriptedCamera.FrontAndBack();
        var back = cameras.Devices().First(d => d.Facing != CameraFacing.Front);
        Assert.Equal("back-1", back.UniqueId);
        // The device must be opened before a preview can start.
        Assert.Throws<InvalidOperationException>(() => back.StartPreview(_ => { }, null));
        Assert.True(back.Open());
        // An unsupported size is refused and the previous one stays in force: the photo below
        // comes out at 1920x1080.
        Assert.Throws<ArgumentException>(() => back.PhotoResolution = new CameraResolution(4000, 3000));
        back.PreviewResolution = new CameraResolution(1280, 720);

        Texture2D? started = null;
        var frames = new List<(long n, int thread, byte red)>();
        // The texture's first byte is read inside the callback, because the next frame overwrites
        // it.
        back.StartPreview(t => started = t, n => frames.Add((n, Environment.CurrentManagedThreadId, back.PreviewTexture!.pixels[0])));
        host.RunFrames(1);
        Assert.Equal((1280, 720), (started!.width, started.height));

        var device = cameras["back-1"];
        OnWorkers(1, _ => { device.PushFrame(); device.PushFrame(); });
        Assert.Empty(frames); // nothing arrives outside the frame loop
        host.RunFrames(1);
        // Both frames were pushed before a single step, yet each callback sees its own picture:
        // red is 1 for frame 1 and 2 for frame 2. Frames are therefore shown one by one, not
        // merged into the latest.
        Assert.Equal(new[] { (1L, frameThread, (byte)1), (2L, frameThread, (byte)2) }, frames);

        Texture2D? photo = null;
        var photoThread = -1;
        back.CapturePhoto(p => { photo = p; photoThread = Environment.CurrentManagedThreadId; });
        Assert.True(host.RunUntil(() => photo != null, 10));
        Assert.Equal((1920, 1080, frameThread), (photo!.width, photo.height, photoThread));
        // The photo shows pattern 2, matching the two frames pushed so far.
        Assert.Equal(ScriptedCameraDevice.Pattern(new CameraResolution(1920, 1080), 2), photo.pixels);

        // Frames pushed after the preview stopped, or delivered late, never reach the old callback.
        OnWorkers(1, _ => device.PushFrame());
        // The third push has already returned, but no frame has run since, so closing must discard
        // a picture still waiting for delivery.
        back.Close();
        host.RunFrames(2);
        Assert.Equal(2, frames.Count);
        Assert.False(back.IsPreviewRunning);
    }

    [Fact]
    public void The_scripted_gallery_answers_pickers_and_drops_on_the_frame_loop()
    {
        using var host = new HeadlessHost();
        var gallery = new ScriptedGallery();
        var got = new List<string>();
        gallery.FilesDropped += paths => got.AddRange(paths.Select(p => "dropped " + p));
        gallery.WillPick("a.jpg", "b.jpg");
        // Two files are scripted, but a single-choice picker gets only the first. The next picker
        // finds nothing scripted and answers with an empty list, which stands for a cancelled
        // choice.
        gallery.PickImages("Kutivex", "image/*", multiple: false, paths => got.AddRange(paths.Select(p => "picked " + p)));
        gallery.PickImages("Kutivex", "image/*", multiple: true, paths => got.Add("cancelled: " + (paths.Count == 0)));
        OnWorkers(1, _ => gallery.Drop("c.png"));
        Assert.Empty(got);
        Assert.True(host.RunUntil(() => got.Count == 3, 10));
        // Sorted before comparing, so the test does not depend on the order in which the three
        // answers arrive.
        Assert.Equal(new[] { "cancelled: True", "dropped c.png", "picked a.jpg" }, got.OrderBy(s => s));
        Assert.Null(gallery.LoadImage(Path.Combine(host.DataFolder, "missing.jpg"), 256));
    }

    /// <summary>
    /// Release must be harmless before initialisation and when repeated, while Detect requires
    /// initialisation first.
    /// </summary>
    [Fact]
    public void The_scripted_marker_tracker_reports_only_active_markers_and_releases_safely()
    {
        var tracker = new ScriptedMarkerTracker();
        tracker.Release(); // nothing initialised yet
        Assert.Throws<InvalidOperationException>(() => tracker.Detect(new byte[16], 2, 2, true, 5, 1));
        tracker.Initialise(1280, 720, 640, 360, 0.87f);
        tracker.SetActiveMarkers([3, 7], [0.05f, 0.1f]);
        var seven = new MarkerDetection(7, new Vector3(0.1f, -0.2f, 0.6f), new Vector3(10, 20, 30), Quaternion.Identity);
        // Marker 4 is in view but not active, and marker 3 is active but not in view, so only 7 is
        // reported.
        tracker.PlaceInView(new MarkerDetection(4, Vector3.Zero, Vector3.Zero, Quaternion.Identity), seven);
        var frame = new byte[1280 * 720 * 4];
        Assert.Equal(1, tracker.Detect(frame, 1280, 720, true, 5, 1));
        Assert.Equal((1, seven), (tracker.DetectionCount, tracker.GetDetection(0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => tracker.GetDetection(1));
        // The buffer matches the size passed with it, so the refusal comes from the size differing
        // from the 1280x720 given to Initialise.
        Assert.Throws<ArgumentException>(() => tracker.Detect(new byte[640 * 360 * 4], 640, 360, true, 5, 1));
        tracker.Release();
        tracker.Release();
        Assert.False(tracker.IsInitialised);
    }
}
