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
}
