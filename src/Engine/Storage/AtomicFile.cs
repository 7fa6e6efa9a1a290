using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Storage;

/// <summary>
/// Durable whole-file replacement. The content goes to a temporary file readable by the user only, is
/// flushed to disk, renamed over the target and the folder is synced, so once a write returns the new
/// content survives a power cut, and a killed writer leaves the old file whole. Temporaries carry the
/// writer's process id, so the ones a killed writer left can be told apart and removed on the next open.
/// </summary>
public static class AtomicFile
{
    public const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static void Write(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    public static void Write(string path, byte[] bytes) => Write(path, fs => fs.Write(bytes), preallocate: bytes.Length);

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="writeContent"/> writes. When it throws, the
    /// target is untouched and no temporary is left. <paramref name="tempFolder"/> (on the same file system)
    /// holds the temporary instead of the target's own folder.
    /// </summary>
    public static void Write(string path, Action<FileStream> writeContent, long preallocate = 0, string? tempFolder = null)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmpDir = tempFolder == null ? dir : Path.GetFullPath(tempFolder);
        if (tempFolder != null) Directory.CreateDirectory(tmpDir);
        var tmp = Path.Combine(tmpDir, TempName(Path.GetFileName(full)));
        try
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
                BufferSize = 0,
                PreallocationSize = preallocate,
            };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFile;
            using (var fs = new FileStream(tmp, options))
            {
                writeContent(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
            SyncFolder(dir);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>
    /// Keeps a copy of a file that could not be read beside it (".corrupt", or with a time stamp when an
    /// earlier, different copy is already kept) and returns the copy's path.
    /// </summary>
    public static string KeepAside(string path, byte[] content)
    {
        var aside = path + ".corrupt";
        if (File.Exists(aside))
        {
            byte[]? old = null;
            try { old = File.ReadAllBytes(aside); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            if (old != null && old.AsSpan().SequenceEqual(content)) return aside;
            aside = path + ".corrupt." + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        }
        Write(aside, content);
        return aside;
    }

    /// <summary>Removes the temporaries of <paramref name="path"/> whose writer is no longer running.</summary>
    public static int RemoveStale(string path, string? tempFolder = null)
    {
        var full = Path.GetFullPath(path);
        var dir = tempFolder == null ? Path.GetDirectoryName(full)! : Path.GetFullPath(tempFolder);
        return RemoveStaleIn(dir, "." + Path.GetFileName(full) + ".*.tmp");
    }

    /// <summary>Removes every temporary in <paramref name="folder"/> (matching <paramref name="pattern"/>) whose writer is gone.</summary>
    public static int RemoveStaleIn(string folder, string pattern = ".*.tmp")
    {
        var removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var tmp in Directory.EnumerateFiles(folder, pattern))
            {
                var pid = WriterOf(Path.GetFileName(tmp));
                if (pid == null || pid == Environment.ProcessId || IsRunning(pid.Value)) continue;
                try { File.Delete(tmp); removed++; }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>Makes a rename or a new file in <paramref name="folder"/> durable.</summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        var fd = open(folder, 0);
        if (fd < 0) throw new IOException($"The folder {folder} cannot be opened to sync it (errno {Marshal.GetLastPInvokeError()}).");
        try
        {
            if (fsync(fd) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                // Some file systems cannot sync a folder; there is nothing more to be done there.
                if (errno is not (EINVAL or ENOTSUP)) throw new IOException($"The folder {folder} cannot be synced (errno {errno}).");
            }
        }
        finally
        {
            _ = close(fd);
        }
    }

    /// <summary>
    /// Narrows a folder of the app to its user. Shared folders (sticky, like the system temp folder), the
    /// file-system root and the home folder are never changed, in case one is given as a data folder.
    /// </summary>
    public static void NarrowFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (full.Length <= 1 || !Directory.Exists(full)) return;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0 && string.Equals(full, Path.TrimEndingDirectorySeparator(home), StringComparison.Ordinal)) return;
        var mode = File.GetUnixFileMode(full);
        if ((mode & UnixFileMode.StickyBit) != 0) return;
        if ((mode & ~PrivateFolder & ~(UnixFileMode.SetUser | UnixFileMode.SetGroup)) != 0)
            File.SetUnixFileMode(full, mode & PrivateFolder);
    }

    /// <summary>Creates a folder readable only by the user, or narrows it when it exists.</summary>
    public static void CreatePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(folder); return; }
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder, PrivateFolder);
        else NarrowFolder(folder);
    }

    private static string TempName(string fileName) =>
        "." + fileName + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N") + ".tmp";

    // ".NAME.PID.GUID.tmp": the process id is the third part from the end.
    private static int? WriterOf(string tempName)
    {
        var parts = tempName.Split('.');
        return parts.Length >= 4 && parts[^1] == "tmp" && int.TryParse(parts[^3], out var pid) && parts[^2].Length == 32 ? pid : null;
    }

    private static bool IsRunning(int pid)
    {
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private const int EINVAL = 22;
    private const int ENOTSUP = 95;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
