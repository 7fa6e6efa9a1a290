using App.Helpers;
using Raylib_cs;

namespace Desktop;

/// <summary>Window captures: the scripted one for tests and the F12 key.</summary>
public static class Screenshots
{
    /// <summary>Reads the frame drawn so far (call before EndDrawing) and writes it as PNG.</summary>
    public static bool SaveCurrentFrame(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = path + ".tmp.png";
            if (!Raylib.ExportImage(image, tmp)) return false;
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static string TimestampedPath(string folder, DateTime now) =>
        Path.Combine(folder, $"kutivex-{now:yyyyMMdd-HHmmss-fff}.png");

    /// <summary>
    /// The window library also reacts to F12 on its own, writing "screenshotNNN.png" into the working
    /// directory (the screenshot folder) and restarting the count each run; the host takes its own
    /// timestamped capture instead, so the library's copy is removed. Its screen recordings (Ctrl+F12)
    /// are no feature of the app and would keep patient screens in the clear, so they go too.
    /// </summary>
    public static void RemoveLibraryCaptures(string folder)
    {
        try
        {
            foreach (var f in Directory.GetFiles(folder, "screenshot*.png").Concat(Directory.GetFiles(folder, "screenrec*.gif"))) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLog.Error("Screenshot folder not tidied: " + e.Message);
        }
    }
}
