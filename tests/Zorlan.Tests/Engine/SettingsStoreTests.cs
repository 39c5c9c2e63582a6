using System.Text;
using Zorlan.Engine;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Engine;

public class SettingsStoreTests
{
    [Fact]
    public void Flushed_values_come_back_in_a_new_store_on_the_same_folder()
    {
        using var home = new TempHome();
        string folder = Path.Combine(home.Path, "config"); // not made yet: the flush makes it
        var log = new List<string>();
        var store = new SettingsStore(folder, log.Add);
        store.Set("ZorlanNAME", "Zoë, \"the\" 🐍");
        store.Set("Empty", "");
        store.Set("Gone", "x");
        store.Delete("Gone");
        Assert.True(store.Flush());

        var again = new SettingsStore(folder, log.Add);

        Assert.Equal(new Dictionary<string, string> { ["ZorlanNAME"] = "Zoë, \"the\" 🐍", ["Empty"] = "" }, again.All);
        Assert.True(again.Has("Empty"));
        Assert.False(again.Has("Gone"));
        Assert.Empty(log);
        // The write goes through a temporary file that is renamed into place.
        Assert.Equal([SettingsStore.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_second_flush_replaces_the_file()
    {
        using var home = new TempHome();
        var store = new SettingsStore(home.Path, _ => { });
        store.Set("a", "1");
        store.Flush();
        store.Set("a", "2");
        store.Flush();

        Assert.Equal("2", new SettingsStore(home.Path, _ => { }).Get("a"));
        Assert.Equal([SettingsStore.FileName], Directory.GetFiles(home.Path).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[\"a\", \"b\"]")]
    [InlineData("{\"ZorlanNAME\": \"kept?\", \"CountRunning\": 5}")]
    [InlineData("{\"a\": null}")]
    [InlineData("{\"a\": \"b\"")]
    [InlineData("")]
    public void A_damaged_file_is_moved_aside_whole_and_the_store_starts_empty(string content)
    {
        using var home = new TempHome();
        string path = Path.Combine(home.Path, SettingsStore.FileName);
        byte[] original = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(path, original);
        var log = new List<string>();

        var store = new SettingsStore(home.Path, log.Add);

        Assert.Empty(store.All);
        Assert.False(File.Exists(path));
        Assert.Equal(original, File.ReadAllBytes(path + ".bad"));
        string line = Assert.Single(log);
        Assert.Contains("prefs.json.bad", line);

        // Saving afterwards writes a fresh file and leaves the damaged one alone.
        store.Set("k", "v");
        Assert.True(store.Flush());
        Assert.Equal("v", new SettingsStore(home.Path, _ => { }).Get("k"));
        Assert.Equal(original, File.ReadAllBytes(path + ".bad"));
    }

    [Fact]
    public void A_file_that_is_not_utf8_is_moved_aside_rather_than_read_with_replacement_characters()
    {
        using var home = new TempHome();
        string path = Path.Combine(home.Path, SettingsStore.FileName);
        byte[] original = [.. "{\"ZorlanNAME\": \"Zo"u8, 0xEB, .. "\"}"u8]; // Latin-1, not UTF-8
        File.WriteAllBytes(path, original);
        var log = new List<string>();

        var store = new SettingsStore(home.Path, log.Add);

        Assert.Empty(store.All);
        Assert.Equal(original, File.ReadAllBytes(path + ".bad"));
        Assert.Single(log);
    }

    [Fact]
    public void A_store_without_a_folder_never_touches_the_disk()
    {
        var store = new SettingsStore();
        store.Set("a", "b");
        Assert.True(store.Flush());
        Assert.Null(store.FilePath);
        Assert.Equal("b", store.Get("a"));
        Assert.Equal("fallback", store.Get("missing", "fallback"));
    }
}
