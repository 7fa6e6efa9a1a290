using System.Diagnostics;
using Raylib_cs;

// The floor of the desktop app's start-up and idle figures: a bare window of the same library, with the
// same flags, that draws and does nothing else.
//   BareWindow                 open, draw one frame, print "first frame after N ms", exit
//   BareWindow idle SECONDS    draw at 60 frames a second (the library's usual loop) for SECONDS, then exit
//   --msaa                     ask for 4x multisampling as well
var idle = args.Length >= 2 && args[0] == "idle" ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (args.Contains("--msaa") ? ConfigFlags.Msaa4xHint : 0);
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(flags);
Raylib.InitWindow(1280, 720, "Bare window");
if (!Raylib.IsWindowReady()) return 4;
Raylib.SetTargetFPS(60);
var clock = Stopwatch.StartNew();
var frames = 0;
do
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(245, 247, 250, 255));
    Raylib.DrawText("Kutivex", 560, 300, 40, new Color(30, 90, 160, 255));
    Raylib.EndDrawing();
    if (frames++ == 0)
    {
        using var p = Process.GetCurrentProcess();
        Console.WriteLine($"first frame after {(long)(DateTime.Now - p.StartTime).TotalMilliseconds} ms");
    }
}
while (clock.Elapsed.TotalSeconds < idle && !Raylib.WindowShouldClose());
Raylib.CloseWindow();
return 0;
