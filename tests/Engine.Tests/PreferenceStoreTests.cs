using Engine.Storage;

namespace Engine.Tests;

public class PreferenceStoreTests
{
    [Fact]
    public void ValuesSurviveReopening()
    {
        var path = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"), "prefs.json");
        var store = new PreferenceStore(path);
        store.SetInt("a", 5);
        store.SetString("b", "árvíztűrő \"tükör\"");
        store.SetInt("c", 1);
        store.DeleteKey("c");
        store.Save();

        var again = new PreferenceStore(path);
        Assert.Equal(5, again.GetInt("a"));
        Assert.Equal("árvíztűrő \"tükör\"", again.GetString("b"));
        Assert.False(again.HasKey("c"));
        Assert.Equal(-1, again.GetInt("missing", -1));
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("{\"int\":5}")]
    [InlineData("{\"string\":[1,2]}")]
    public void AFileOfTheWrongShapeIsKeptAsideInsteadOfFailingTheStart(string content)
    {
        var path = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"), "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);

        var store = new PreferenceStore(path);

        Assert.False(store.HasKey("int"));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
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
        Assert.True(store.IsDirty);

        Directory.Delete(path);
        store.SaveIfDirty();
        Assert.Equal(7, new PreferenceStore(path).GetInt("exam"));
    }
}
