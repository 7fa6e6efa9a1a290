using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Engine.Platform;

namespace Devices.Instance;

/// <summary>
/// One running app per data folder. The first start takes a lock file in the data folder and listens on a
/// local socket that only the user can reach; a later start on the same folder finds the lock taken, hands
/// its link (or a plain notice) to the running app over that socket and ends. The lock is released by the
/// operating system when the process ends, however it ends, so a killed app never blocks the next start.
/// </summary>
public sealed class SingleInstance : IDeepLinkReceiver, IDisposable
{
    public const string LockFileName = "kutivex.lock";
    public const string SocketFileName = "kutivex.sock";
    /// <summary>Longest message a later start may send; anything longer is dropped.</summary>
    public const int MaxMessageBytes = 8192;
    private const string LinkVerb = "link ";
    private const string AgainVerb = "again";
    private const string Ack = "ok";
    // sockaddr_un holds 108 bytes with the terminating zero.
    private const int MaxSocketPathBytes = 100;

    private readonly FileStream _lock;
    private readonly Socket _listener;
    private readonly string _socketPath;
    private readonly Thread _acceptThread;
    private readonly ConcurrentQueue<string?> _pending = new();
    private volatile bool _disposed;

    public string? StartLink { get; }
    private Action<string>? _linkReceived;
    private Action? _startedAgain;
    private Action<Action>? _post;

    // Messages wait in the queue until the app listens; from then on each one is posted to the frame loop of the
    // host that subscribed (the start link among them), so nobody has to poll for them.
    public event Action<string>? LinkReceived
    {
        add { lock (_pending) _linkReceived += value; Listen(); }
        remove { lock (_pending) _linkReceived -= value; }
    }

    public event Action? StartedAgain
    {
        add { lock (_pending) _startedAgain += value; Listen(); }
        remove { lock (_pending) _startedAgain -= value; }
    }

    /// <summary>Where the receiver writes what it refuses; the host points it at the app log.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>The socket other starts reach this one on.</summary>
    public string SocketPath => _socketPath;

    private SingleInstance(FileStream lockFile, Socket listener, string socketPath, string? startLink)
    {
        _lock = lockFile;
        _listener = listener;
        _socketPath = socketPath;
        StartLink = startLink;
        if (startLink != null) _pending.Enqueue(startLink);
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "Kutivex link receiver" };
        _acceptThread.Start();
    }

    /// <summary>
    /// Takes the data folder's lock and starts listening; null when another process holds the lock.
    /// </summary>
    /// <exception cref="IOException">The lock file or the socket cannot be made for another reason.</exception>
    public static SingleInstance? TryAcquire(string dataFolder, string? startLink)
    {
        var lockPath = Path.Combine(dataFolder, LockFileName);
        FileStream lockFile;
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix, held as long as the file stays open.
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            lockFile = new FileStream(lockPath, options);
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            return null;
        }
        try
        {
            // The process id helps a person who looks; nothing relies on it.
            lockFile.SetLength(0);
            var pid = Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            lockFile.Write(pid);
            lockFile.Flush();

            var socketPath = SocketPathFor(dataFolder);
            // Holding the lock means no live app owns the socket: one left behind by a killed app goes.
            if (File.Exists(socketPath)) File.Delete(socketPath);
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                listener.Bind(new UnixDomainSocketEndPoint(socketPath));
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                listener.Listen(8);
            }
            catch
            {
                listener.Dispose();
                throw;
            }
            return new SingleInstance(lockFile, listener, socketPath, startLink);
        }
        catch (Exception e) when (e is SocketException or UnauthorizedAccessException)
        {
            lockFile.Dispose();
            throw new IOException("the link socket cannot be opened: " + e.Message, e);
        }
        catch
        {
            lockFile.Dispose();
            throw;
        }
    }

    /// <summary>What a later start learnt when it handed over to the running app.</summary>
    public enum HandOffResult { Delivered, NoAnswer }

    /// <summary>
    /// Hands <paramref name="link"/> (or, when null, the notice that the app was started again) to the app
    /// that holds the data folder's lock.
    /// </summary>
    public static HandOffResult HandOff(string dataFolder, string? link, TimeSpan? timeout = null)
    {
        var wait = timeout ?? TimeSpan.FromSeconds(10);
        var message = (link == null ? AgainVerb : LinkVerb + link) + "\n";
        var bytes = Encoding.UTF8.GetBytes(message);
        if (bytes.Length > MaxMessageBytes) return HandOffResult.NoAnswer;
        var deadline = DateTime.UtcNow + wait;
        Socket? s = null;
        try
        {
            while (s == null)
            {
                var attempt = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                try
                {
                    attempt.Connect(new UnixDomainSocketEndPoint(SocketPathFor(dataFolder)));
                    s = attempt;
                }
                catch (SocketException) when (DateTime.UtcNow < deadline)
                {
                    // The running app took the lock a moment ago and is about to listen.
                    attempt.Dispose();
                    Thread.Sleep(100);
                }
                catch
                {
                    attempt.Dispose();
                    throw;
                }
            }
            s.SendTimeout = s.ReceiveTimeout = (int)wait.TotalMilliseconds;
            s.Send(bytes);
            s.Shutdown(SocketShutdown.Send);
            return ReadLine(s, 64) == Ack ? HandOffResult.Delivered : HandOffResult.NoAnswer;
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
            return HandOffResult.NoAnswer;
        }
        finally
        {
            s?.Dispose();
        }
    }

    /// <summary>
    /// The socket's path: inside the data folder when it fits into a socket address, otherwise in a
    /// user-only folder under the temporary folder, named after the data folder.
    /// </summary>
    public static string SocketPathFor(string dataFolder)
    {
        var full = Path.GetFullPath(dataFolder);
        var inside = Path.Combine(full, SocketFileName);
        if (Encoding.UTF8.GetByteCount(inside) <= MaxSocketPathBytes) return inside;
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..24].ToLowerInvariant();
        var dir = Path.Combine(Path.GetTempPath(), "kutivex-" + Environment.UserName);
        if (!Directory.Exists(dir))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(dir) & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite | UnixFileMode.OtherRead | UnixFileMode.GroupRead)) != 0)
            throw new IOException($"{dir} is readable by others; it cannot hold the link socket.");
        return Path.Combine(dir, hash + ".sock");
    }

    private void Listen()
    {
        var post = MainThread.Capture();
        lock (_pending) _post = post;
        post(DeliverPending);
    }

    private void Received(string? link)
    {
        Action<Action>? post;
        lock (_pending)
        {
            _pending.Enqueue(link);
            post = _post;
        }
        post?.Invoke(DeliverPending);
    }

    /// <summary>Raises the queued links and notices; runs on the frame loop.</summary>
    private void DeliverPending()
    {
        while (true)
        {
            string? link;
            Action<string>? onLink;
            Action? onAgain;
            lock (_pending)
            {
                if (!_pending.TryDequeue(out link)) return;
                onLink = _linkReceived;
                onAgain = _startedAgain;
            }
            if (link == null) onAgain?.Invoke();
            else onLink?.Invoke(link);
        }
    }

    private void AcceptLoop()
    {
        while (!_disposed)
        {
            Socket client;
            try { client = _listener.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (_disposed) return;
                Thread.Sleep(50);
                continue;
            }
            // One short exchange per start; a peer that stalls costs at most the receive timeout.
            using (client)
            {
                try { Serve(client); }
                catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
                {
                    Log?.Invoke("Link receiver: " + e.Message);
                }
            }
        }
    }

    private void Serve(Socket client)
    {
        if (!PeerIsThisUser(client))
        {
            Log?.Invoke("Link receiver: a connection of another user was refused");
            return;
        }
        client.ReceiveTimeout = client.SendTimeout = 5000;
        var line = ReadLine(client, MaxMessageBytes);
        if (line == null)
        {
            Log?.Invoke("Link receiver: an unreadable or too long message was dropped");
            return;
        }
        if (line == AgainVerb) Received(null);
        else if (line.StartsWith(LinkVerb, StringComparison.Ordinal)) Received(line[LinkVerb.Length..]);
        else
        {
            Log?.Invoke("Link receiver: an unknown message was dropped");
            return;
        }
        client.Send(Encoding.ASCII.GetBytes(Ack + "\n"));
    }

    /// <summary>One line of UTF-8 text without control characters; null when longer than the limit or malformed.</summary>
    private static string? ReadLine(Socket s, int limit)
    {
        var buffer = new byte[limit + 1];
        var count = 0;
        while (count < buffer.Length)
        {
            var n = s.Receive(buffer, count, buffer.Length - count, SocketFlags.None);
            if (n == 0) break;
            var end = Array.IndexOf(buffer, (byte)'\n', count, n);
            count += n;
            if (end >= 0) { count = end; break; }
        }
        if (count > limit) return null;
        string text;
        try { text = new UTF8Encoding(false, true).GetString(buffer, 0, count); }
        catch (DecoderFallbackException) { return null; }
        return text.Any(char.IsControl) ? null : text;
    }

    private static bool PeerIsThisUser(Socket s)
    {
        if (!OperatingSystem.IsLinux()) return true; // the socket file's mode already keeps others out
        Span<byte> cred = stackalloc byte[12]; // struct ucred { pid_t pid; uid_t uid; gid_t gid; }
        const int SOL_SOCKET = 1, SO_PEERCRED = 17;
        try
        {
            if (s.GetRawSocketOption(SOL_SOCKET, SO_PEERCRED, cred) < 12) return false;
        }
        catch (SocketException) { return false; }
        return MemoryMarshal.Read<uint>(cred[4..]) == geteuid();
    }

    [DllImport("libc", SetLastError = false)]
    private static extern uint geteuid();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _listener.Dispose(); } catch (SocketException) { }
        try { if (File.Exists(_socketPath)) File.Delete(_socketPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        _lock.Dispose();
    }
}
