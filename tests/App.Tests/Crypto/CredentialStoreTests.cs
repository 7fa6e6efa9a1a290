using Devices.Credentials;

namespace App.Tests.Crypto;

public class CredentialStoreTests
{
    [Fact]
    public void Values_persist_in_a_file_only_the_user_can_read()
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, "secure");
        var store = new FileCredentialStore(folder);
        Assert.Null(store.Read("_Mky"));
        store.Write("_Mky", "key text");
        store.Write("_Miv", "iv text");
        store.Delete("_Miv");
        store.Delete("never there");

        var reopened = new FileCredentialStore(folder);
        Assert.Equal("key text", reopened.Read("_Mky"));
        Assert.Null(reopened.Read("_Miv"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(reopened.FilePath));
        }
        Assert.Equal([reopened.FilePath], Directory.GetFiles(folder)); // no temporary files left behind
    }

    [Fact]
    public void Existing_folder_and_file_are_narrowed_to_the_user()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, "secure");
        new FileCredentialStore(folder).Write("a", "b");
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        File.SetUnixFileMode(Path.Combine(folder, FileCredentialStore.FILE_NAME), (UnixFileMode)0b110_100_100);

        var store = new FileCredentialStore(folder);
        Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(folder));
        Assert.Equal((UnixFileMode)0b110_000_000, File.GetUnixFileMode(store.FilePath));
        Assert.Equal("b", store.Read("a"));
    }
}
