/*
 * Checks how PreferenceStore carries integers and strings through its JSON file: a round trip,
 * damaged content, a clean load and a save that fails. Each test works under a folder named with a
 * fresh GUID, so runs do not meet each other's files. Where it matters what reached the disk, a
 * second store is opened on the same path, because the first one could answer from memory.
 */
using Engine.Storage;

namespace Engine.Tests;

public class PreferenceStoreTests
{
    [Fact]
    public void ValuesSurviveReopening()
    {
        // Nothing here creates the folder, so the test also needs the store to make it before the
        // file can be written.
        var path = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"), "prefs.json");
        var store = new PreferenceStore(path);
        store.SetInt("a", 5);
        store.SetString("b", "árvíztűrő \"tükör\"");
        store.SetInt("c", 1);
        // The key is set and removed before the only save, so the reopened store must not find it.
        store.DeleteKey("c");
        store.Save();

        var again = new PreferenceStore(path);
        Assert.Equal(5, again.GetInt("a"));
        Assert.Equal("árvíztűrő \"tükör\"", again.GetString("b"));
        Assert.False(again.HasKey("c"));
        Assert.Equal(-1, again.GetInt("missing", -1));
    }

    [Theory]
    [InlineData("[]", 0)]
    [InlineData("\"text\"", 0)]
    [InlineData("not json at all", 0)]
    [InlineData("{\"int\":5}", 0)]
    [InlineData("{\"string\":[1,2]}", 0)]
    // A section whose name was damaged is lost to the store, so the file is kept.
    [InlineData("{\"int\":{\"registered\":1},\"strinG\":{\"kept\":\"yes\"}}", 1)]
    // A value of the wrong type used to end every start with an unhandled exception.
    [InlineData("{\"int\":{\"registered\":\"1\"},\"string\":{}}", 0)]
    [InlineData("{\"int\":{\"registered\":1,\"big\":99999999999,\"half\":1.5},\"string\":{\"kept\":\"yes\"}}", 2)]
    [InlineData("{\"int\":{\"registered\":1},\"string\":{\"kept\":\"yes\",\"n\":null,\"o\":{}}}", 2)]
    // A lone surrogate escape cannot become a .NET string, in a value or in a name.
    [InlineData("{\"int\":{\"registered\":1},\"string\":{\"kept\":\"yes\",\"bad\":\"\\ud800\"}}", 2)]
    [InlineData("{\"int\":{\"registered\":1,\"\\udc00\":2},\"string\":{\"kept\":\"yes\"}}", 2)]
    public void AnUnreadableFileOrValueIsKeptAsideAndTheRestIsUsed(string content, int readable)
    {
        var path = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"), "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        try
        {
            var store = new PreferenceStore(path);

            Assert.NotNull(store.LoadProblem);
            Assert.Equal(path + ".corrupt", store.KeptAsidePath);
            Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
            // Counts how many of two probes survived the load. With "big":99999999999 (beyond
            // Int32) and "half":1.5 beside them, both probes still read, giving 2; with
            // "registered":"1" the integer is text and "kept" is absent, giving 0.
            Assert.Equal(readable, (store.GetInt("registered") == 1 ? 1 : 0) + (store.GetString("kept") == "yes" ? 1 : 0));

            // A later, different damage is kept as well, never over the first copy.
            store.Save();
            // The name ending in ".corrupt" is already taken by the first copy, so this second
            // damage has to get another name and leave that copy's text unchanged.
            File.WriteAllText(path, "{");
            var again = new PreferenceStore(path);
            Assert.NotEqual(path + ".corrupt", again.KeptAsidePath);
            Assert.Equal("{", File.ReadAllText(again.KeptAsidePath!));
            Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void AFileThatReadsCleanlyIsNotKeptAside()
    {
        var path = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"), "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{\"int\":{\"a\":-1},\"string\":{\"b\":\"\\u00e1\"}}");
        try
        {
            var store = new PreferenceStore(path);
            Assert.Null(store.LoadProblem);
            Assert.Equal(-1, store.GetInt("a"));
            Assert.Equal("á", store.GetString("b"));
            // The data file must be alone in its folder: neither a kept-aside copy nor a temporary
            // file may appear after a clean load.
            Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void AFailedSaveLeavesTheChangesToBeSavedAgain()
    {
        var dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "prefs.json");
        var store = new PreferenceStore(path);
        store.SetInt("exam", 7);
        Directory.CreateDirectory(path); // something in the way: the rename fails

        Assert.ThrowsAny<IOException>(store.Save);
        // The dirty mark has to outlive the exception, since the SaveIfDirty below is what writes
        // the 7 once the path is free.
        Assert.True(store.IsDirty);

        Directory.Delete(path);
        store.SaveIfDirty();
        Assert.Equal(7, new PreferenceStore(path).GetInt("exam"));
    }
}
