using System.Runtime.InteropServices;

namespace ReferenceServer.Hosting;

// A copy of the engine's AtomicFile folder sync, kept on purpose: the server does not reference the engine.
/// <summary>Makes renames in the server's data folder survive a power cut.</summary>
public static class Durable
{
    private const int EINVAL = 22;
    private const int ENOTSUP = 95;

    /// <summary>Syncs the folder so that a file renamed or created in it stays.</summary>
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

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
