/*
 * Checks AtomicFile against real files: replacement of a whole file, cleanup after a writer that
 * throws, removal of temporaries left by ended processes, and narrowing of folder permissions.
 * xUnit builds a new instance for each test, so each one works in its own temporary folder, which
 * Dispose deletes with whatever is left inside. That isolation matters because two of the tests
 * assert the exact list of files beside the target.
 */
using System.Diagnostics;
using Engine.Storage;

namespace Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kutivex-atomic-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AWriteReplacesTheFileWholeAndOnlyTheUserCanReadIt()
    {
        // The "sub" folder does not exist yet, so the first write has to create it.
        var path = Path.Combine(_dir, "sub", "secret.json");
        AtomicFile.Write(path, "first");
        UnixFileMode? seen = null;
        AtomicFile.Write(path, fs =>
        {
            // The mode is read before "second" is written, so the file must already be private
            // when the writer receives it.
            if (!OperatingSystem.IsWindows()) seen = File.GetUnixFileMode(fs.Name);
            fs.Write("second"u8);
        });

        Assert.Equal("second", File.ReadAllText(path));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(AtomicFile.PrivateFile, seen); // the temporary, while it holds the content
            Assert.Equal(AtomicFile.PrivateFile, File.GetUnixFileMode(path));
        }
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void AWriterThatFailsLeavesTheOldContentAndNoTemporary()
    {
        var path = Path.Combine(_dir, "prefs.json");
        AtomicFile.Write(path, "old");
        Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(path, fs =>
        {
            fs.Write("half"u8);
            throw new InvalidOperationException("disk gone");
        }));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(_dir));
    }

    [Fact]
    public void TemporariesOfDeadWritersAreRemovedAndThoseOfLiveOnesKept()
    {
        var path = Path.Combine(_dir, "credentials.json");
        File.WriteAllText(path, "{}");
        using var dead = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        dead.WaitForExit();
        // Builds a name such as ".credentials.json.4242.<32 hex digits>.tmp": the target's name,
        // then the writer's process id.
        string Temp(int pid) => Path.Combine(_dir, $".credentials.json.{pid}.{Guid.NewGuid():N}.tmp");
        var ofDead = Temp(dead.Id);
        var ofLive = Temp(Environment.ProcessId);
        // Carries the dead process's id but another target's name, so the name alone must spare
        // it; hence the count of 1 below.
        var unrelated = Path.Combine(_dir, ".other.json." + dead.Id + "." + Guid.NewGuid().ToString("N") + ".tmp");
        foreach (var f in new[] { ofDead, ofLive, unrelated }) File.WriteAllText(f, "copy of the key");

        Assert.Equal(1, AtomicFile.RemoveStale(path));

        Assert.False(File.Exists(ofDead));
        Assert.True(File.Exists(ofLive));
        Assert.True(File.Exists(unrelated));
    }

    [Fact]
    public void AnExistingOpenFolderIsNarrowedButASharedOneIsLeftAlone()
    {
        if (OperatingSystem.IsWindows()) return;
        var open = Path.Combine(_dir, "data");
        var shared = Path.Combine(_dir, "shared");
        Directory.CreateDirectory(open);
        Directory.CreateDirectory(shared);
        // Set explicitly, since the umask can alter the mode a new folder gets. This is 0755,
        // against 1777 for the shared folder, which adds write access for group and others and the
        // sticky bit.
        File.SetUnixFileMode(open, (UnixFileMode)0b111_101_101);
        const UnixFileMode sharedMode = (UnixFileMode)0b1_111_111_111; // like the system temp folder
        File.SetUnixFileMode(shared, sharedMode);

        AtomicFile.CreatePrivateFolder(open);
        AtomicFile.CreatePrivateFolder(shared);
        AtomicFile.CreatePrivateFolder(Path.Combine(_dir, "new"));

        Assert.Equal(AtomicFile.PrivateFolder, File.GetUnixFileMode(open));
        Assert.Equal(sharedMode, File.GetUnixFileMode(shared));
        Assert.Equal(AtomicFile.PrivateFolder, File.GetUnixFileMode(Path.Combine(_dir, "new")));
    }
}
