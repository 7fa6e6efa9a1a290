/*
 * Checks the file-based credential store: values survive reopening, access rights are limited to
 * the user, damaged files are refused, and leftovers of interrupted writes are cleared. Most tests
 * prepare a folder, open a FileCredentialStore on it and look at both the values and the files on
 * disk. Creating the folder, narrowing the rights and removing leftovers all happen when the store
 * is opened, before any value is read.
 */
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
        // Deleting a name that was never stored must pass without an exception.
        store.Delete("never there");

        // A second instance has to take its values from the file, which shows that they were
        // really written.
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
        // Unix file modes do not exist on Windows, so there is nothing to check there.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, "secure");
        new FileCredentialStore(folder).Write("a", "b");
        // Widened to 755 for the folder and 644 for the file. Opening the store alone must bring
        // them back to 700 and 600, with the content unchanged.
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        File.SetUnixFileMode(Path.Combine(folder, FileCredentialStore.FileName), (UnixFileMode)0b110_100_100);

        var store = new FileCredentialStore(folder);
        Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(folder));
        Assert.Equal((UnixFileMode)0b110_000_000, File.GetUnixFileMode(store.FilePath));
        Assert.Equal("b", store.Read("a"));
    }

    /// <summary>
    /// Covers text that is not JSON, JSON that is not an object, values that are not strings, and
    /// an escape that is half of a surrogate pair.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[\"_Mky\"]")]
    [InlineData("{\"_Mky\":1}")]
    [InlineData("{\"_Mky\":null}")]
    [InlineData("{\"_Mky\":\"\\ud800\"}")]
    public void A_damaged_file_is_refused_left_as_it_is_and_a_copy_kept(string content)
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, "secure");
        var store = new FileCredentialStore(folder);
        File.WriteAllText(store.FilePath, content);

        var e = Assert.Throws<InvalidDataException>(() => store.Read("_Mky"));
        Assert.Contains("damaged", e.Message);
        // Writing is refused as well; it would otherwise replace content that might still be
        // recovered.
        Assert.Throws<InvalidDataException>(() => store.Write("_Mky", "new key"));

        Assert.Equal(content, File.ReadAllText(store.FilePath));
        Assert.Equal(content, File.ReadAllText(store.FilePath + ".corrupt"));
    }

    [Fact]
    public void Temporaries_of_a_killed_write_are_removed_on_open()
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, "secure");
        new FileCredentialStore(folder).Write("_Mky", "key text");
        // A process that ends at once supplies the id of a writer that is no longer running. The
        // id is part of the temporary file's name.
        using var dead = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!;
        dead.WaitForExit();
        File.WriteAllText(Path.Combine(folder, $".{FileCredentialStore.FileName}.{dead.Id}.{Guid.NewGuid():N}.tmp"), "{\"_Mky\":\"key text\"}");

        var store = new FileCredentialStore(folder);

        Assert.Equal([store.FilePath], Directory.GetFiles(folder));
        Assert.Equal("key text", store.Read("_Mky"));
    }
}
