using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using App.API;
using App.Helpers;
using App.Main;
using App.Scenes;
using Devices.Credentials;
using Engine;
using Engine.Hosting;
using Engine.Platform;
using Engine.Storage;
using Kutivex.API;

// The app's upload queue without a window, as a process of its own: fault proofs kill it at random moments and
// start it again, and the upload benchmark times it against curl. Server addresses and shared secrets come from the
// usual settings (KUTIVEX_* environment variables), never from the command line.
//
//   UploadDriver run --data-folder D [--project wound|teledermatology] [--enqueue PATH]...
//       loads the stored queue and sends until it is empty, printing "READY" once the queue runs and, at the end,
//       "SENDING_MS n STARTUP_MS n" and "LONGEST_FRAME_MS n" (the longest frame's own work while packages were
//       sending, waiting for answers left out); exit 0 when empty.
//   UploadDriver login --data-folder D --email E        (password from KUTIVEX_LOGIN_PASSWORD) binds the device
//   UploadDriver bench-prepare --data-folder D --images N --size BYTES --template NAME --curl-config FILE
//       a package of N encrypted pictures whose key and form are already on the server, and the curl config that
//       sends the same multipart requests.
return Driver.Start(args);

static class Driver
{
    public static int Start(string[] args)
    {
        if (args.Length == 0) return Usage();
        var opts = Options(args.Skip(1).ToArray());
        var folder = opts.GetValueOrDefault("data-folder")?.FirstOrDefault();
        if (string.IsNullOrEmpty(folder)) return Usage();
        var (settings, _) = BuildSettings.LoadDefault(null, []);
        settings.NormaliseBaseAddresses();
        BuildSettings.Current = settings;
        using var host = new HeadlessHost(Path.GetFullPath(folder));
        Plugins.Register<ICredentialStore>(new FileCredentialStore(Path.Combine(host.DataFolder, "credentials")));
        AppLog.ToConsole = Environment.GetEnvironmentVariable("UPLOAD_DRIVER_LOG") == "1";
        AppScenes.Register();
        new GameObject("API").AddComponent<API>();
        new GameObject("APIv2").AddComponent<APIv2>();
        // The legacy upload calls need no envelope key; the newer calls (answers, login) wait for it themselves.
        new GameObject("PGPKeyManager").AddComponent<PGPKeyManager>();
        if (args[0] != "run" && !host.RunUntil(() => PGPKeyManager.keyIsUpdated, 60)) { Console.Error.WriteLine("the server key was not downloaded"); return 3; }
        return args[0] switch
        {
            "run" => Run(host, opts),
            "login" => Login(host, opts),
            "bench-prepare" => BenchPrepare(host, opts),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: UploadDriver run|login|bench-prepare --data-folder FOLDER [options]");
        return 2;
    }

    private static Dictionary<string, List<string>> Options(string[] args)
    {
        var d = new Dictionary<string, List<string>>();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var key = args[i].TrimStart('-');
            if (!d.TryGetValue(key, out var list)) d[key] = list = new List<string>();
            list.Add(args[i + 1]);
        }
        return d;
    }

    private static string One(Dictionary<string, List<string>> o, string key, string fallback = "") => o.TryGetValue(key, out var v) ? v[0] : fallback;

    private static int Run(HeadlessHost host, Dictionary<string, List<string>> opts)
    {
        UserProjects.SetUserProjects(One(opts, "project", "wound"));
        foreach (var p in opts.GetValueOrDefault("enqueue") ?? []) UploadManager.Enqueue(p);
        UploadQueueScreen.Load();
        if (!host.RunUntil(() => UploadManager.Instance && UploadManager.Instance!.loggedIn, 10)) { Console.Error.WriteLine("no upload manager"); return 3; }
        var m = UploadManager.Instance!;
        var started = Stopwatch.StartNew();
        var beforeMs = (int)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.Out.WriteLine("READY");
        Console.Out.Flush();
        var longest = 0.0;
        var clock = new Stopwatch();
        // Real-time frames: the loop waits for answers in flight instead of spinning.
        var rt = host.Runtime;
        var frameClock = Stopwatch.StartNew();
        var lastTick = 0.0;
        while (m.que.Count > 0)
        {
            if (m.isPaused && !m.RetriesByItself) m.StartUpload();
            // Wait for an answer as a window would, then time the frame's own work only.
            if (rt.PendingIo > 0) rt.WaitForPosted(TimeSpan.FromMilliseconds(10));
            else Thread.Sleep(1);
            var now = frameClock.Elapsed.TotalSeconds;
            clock.Restart();
            rt.Tick((float)(now - lastTick));
            longest = Math.Max(longest, clock.Elapsed.TotalMilliseconds);
            lastTick = now;
        }
        host.RunFrames(2);
        Console.Out.WriteLine("SENDING_MS " + started.ElapsedMilliseconds + " STARTUP_MS " + beforeMs);
        Console.Out.WriteLine("LONGEST_FRAME_MS " + longest.ToString("0.0", CultureInfo.InvariantCulture));
        return 0;
    }

    private static int Login(HeadlessHost host, Dictionary<string, List<string>> opts)
    {
        var done = false;
        var ok = false;
        APIv2.Login(One(opts, "email"), Environment.GetEnvironmentVariable("KUTIVEX_LOGIN_PASSWORD") ?? "", (s, _) => { ok = s; done = true; });
        host.RunUntil(() => done, 60);
        host.RunFrames(2);
        Console.Out.WriteLine(ok ? "LOGGED_IN" : "LOGIN_FAILED");
        return ok ? 0 : 1;
    }

    private static int BenchPrepare(HeadlessHost host, Dictionary<string, List<string>> opts)
    {
        var count = int.Parse(One(opts, "images", "41"), CultureInfo.InvariantCulture);
        var size = int.Parse(One(opts, "size", "3145728"), CultureInfo.InvariantCulture);
        var template = Path.Combine(host.DataFolder, One(opts, "template"));
        Directory.CreateDirectory(Path.Combine(template, DirToUpload.IMAGES_DIR));
        var key = AES256CBCKey.GetNew(Path.Combine(template, DirToUpload.IV_FILENAME));
        var keyFile = Path.Combine(template, DirToUpload.KEY_FILENAME);
        if (!key.SaveForUpload(keyFile)) return 1;
        var form = Path.Combine(template, DirToUpload.FORM_FILENAME);
        File.WriteAllText(form, key.Encrypt("{\"mode\":\"DEV\",\"patient_name\":\"Benchmark\",\"examination_type\":\"dermatology\"}", null, null) + "\n");
        int keyId = -1, formId = -1;
        var done = false;
        API.UploadKey(keyFile, (ok, id) => { keyId = ok ? id : -1; done = true; });
        host.RunUntil(() => done, 60);
        done = false;
        API.UploadFormV3(form, keyId, key.iv, (ok, id) => { formId = ok ? id : -1; done = true; });
        host.RunUntil(() => done, 60);
        if (keyId <= 0 || formId <= 0) { Console.Error.WriteLine("key or form not accepted"); return 1; }
        File.Delete(keyFile);
        File.Delete(form);
        File.WriteAllText(Path.Combine(template, DirToUpload.KEY_ID_FILENAME), keyId.ToString(CultureInfo.InvariantCulture));
        File.WriteAllText(Path.Combine(template, DirToUpload.FORM_ID_FILENAME), formId.ToString(CultureInfo.InvariantCulture));
        var names = new List<string>();
        for (var i = 0; i < count; i++)
        {
            var jpeg = RandomNumberGenerator.GetBytes(size);
            jpeg[0] = 0xFF; jpeg[1] = 0xD8; jpeg[^2] = 0xFF; jpeg[^1] = 0xD9;
            var name = i.ToString("D3", CultureInfo.InvariantCulture) + KeyGenerator.GetUniqueKey(15) + ".txt";
            if (!key.EncryptToFile(jpeg, Path.Combine(template, DirToUpload.IMAGES_DIR, name))) return 1;
            names.Add(name);
        }
        // The same requests for curl, one process with --next between them, against a copy named "pkg".
        var url = API.PROJECT_BASE_URL + API.UPLOAD_IMAGE_ENC;
        var sb = new StringBuilder();
        for (var i = 0; i < names.Count; i++)
        {
            if (i > 0) sb.Append("next\n");
            sb.Append("silent\noutput = \"/dev/null\"\n");
            foreach (var (k, v) in new[] { ("deviceID", API.DEVICE_ID), ("key_id", keyId.ToString(CultureInfo.InvariantCulture)), ("iv", key.iv),
                         ("form_id", formId.ToString(CultureInfo.InvariantCulture)), ("last_photo", i == names.Count - 1 ? "1" : "0"), ("reference_photo", "0") })
                sb.Append("form-string = \"").Append(k).Append('=').Append(v).Append("\"\n");
            sb.Append("form = \"payload=@").Append(Path.Combine(One(opts, "copy", template), DirToUpload.IMAGES_DIR, names[i]))
                .Append(";type=application/octet-stream\"\n");
            sb.Append("url = \"").Append(url).Append("\"\n");
        }
        File.WriteAllText(One(opts, "curl-config"), sb.ToString());
        Console.Out.WriteLine("PREPARED " + keyId + " " + formId);
        return 0;
    }
}
