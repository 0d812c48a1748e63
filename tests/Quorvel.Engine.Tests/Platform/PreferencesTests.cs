/*
 * Checks the Preferences store from outside: values go in through the setters, Save writes them as
 * JSON, and a second instance on the same path shows what really reached the disk. Damaged or
 * blocked files are prepared before the store is built, because the constructor is what loads
 * them. Problems are expected as logged warnings and not as exceptions, so the tests read them
 * back through CapturedLog, which listens from the creation of the test instance until Dispose.
 */
namespace Quorvel.Engine.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    private readonly ScratchFolder m_folder = new();
    private readonly CapturedLog m_log = new();

    public void Dispose()
    {
        m_log.Dispose();
        m_folder.Dispose();
    }

    [Fact]
    public void SavedValuesComeBackInANewInstance_WithTheirTypes()
    {
        string file = m_folder["prefs/preferences.json"];
        var prefs = new Preferences(file);
        prefs.SetString("window", "540x960 \"portrait\" ✓");
        prefs.SetInt("fullscreen", 1);
        prefs.SetInt("big", int.MinValue);
        prefs.SetFloat("volume", 0.1f);
        // Set and then deleted before the only Save, so the key must not reach the file at all.
        prefs.SetFloat("gone", 2f);
        prefs.DeleteKey("gone");
        prefs.Save();

        var loaded = new Preferences(file);

        Assert.Equal("540x960 \"portrait\" ✓", loaded.GetString("window"));
        Assert.Equal(1, loaded.GetInt("fullscreen"));
        Assert.Equal(int.MinValue, loaded.GetInt("big"));
        // Exact equality is intended: 0.1f has no exact binary form, so the text in the file must
        // carry enough digits to give back the same float.
        Assert.Equal(0.1f, loaded.GetFloat("volume"));
        Assert.False(loaded.HasKey("gone"));
        // The file must be alone in its folder, which shows that saving leaves no temporary file
        // behind.
        Assert.Equal(["preferences.json"], Directory.GetFiles(m_folder["prefs"]).Select(Path.GetFileName));
        Assert.Equal(0, m_log.warningCount);
    }

    [Fact]
    public void GettersReturnTheirDefault_ForMissingKeysAndOtherTypes()
    {
        string file = m_folder["p.json"];
        File.WriteAllText(file, "{\"text\":\"7\",\"whole\":3,\"fraction\":2.5,\"flag\":true,\"list\":[1],\"nothing\":null,\"huge\":1e40}");
        var prefs = new Preferences(file);
        // These two are never saved, so the checks below cover values held in memory as well as
        // values parsed from the file.
        prefs.SetFloat("setFloat", 1.5f);
        prefs.SetInt("setInt", 4);

        Assert.Equal("d", prefs.GetString("whole", "d"));
        Assert.Equal("d", prefs.GetString("missing", "d"));
        Assert.Equal(-1, prefs.GetInt("text", -1));
        Assert.Equal(-1, prefs.GetInt("fraction", -1));
        Assert.Equal(-1, prefs.GetInt("flag", -1));
        Assert.Equal(-1, prefs.GetInt("list", -1));
        Assert.Equal(-1, prefs.GetInt("nothing", -1));
        // Conversion runs one way only: an int can be read as a float (3 gives 3f, 4 gives 4f),
        // but a float is not cut down to an int, so 1.5f and 2.5 give the default.
        Assert.Equal(-1, prefs.GetInt("setFloat", -1));
        Assert.Equal(-1f, prefs.GetFloat("text", -1f));
        Assert.Equal(-1f, prefs.GetFloat("flag", -1f));
        Assert.Equal(3f, prefs.GetFloat("whole"));
        Assert.Equal(2.5f, prefs.GetFloat("fraction"));
        Assert.Equal(4f, prefs.GetFloat("setInt"));
        Assert.Equal(4, prefs.GetInt("setInt"));
        // 1e40 is valid JSON but lies beyond the float range of about 3.4e38, so the default comes
        // back instead of infinity.
        Assert.Equal(-1f, prefs.GetFloat("huge", -1f));
        // HasKey asks only whether the key is present, so a null value counts even though GetInt
        // treats it as unusable.
        Assert.True(prefs.HasKey("nothing"));
    }

    [Theory]
    [InlineData("{\"a\":1,")]
    [InlineData("{\"a\":1,\"a\":2}")]
    [InlineData("[1,2,3]")]
    [InlineData("\"just text\"")]
    [InlineData("")]
    public void DamagedFile_LoadsEmptyWithAWarning_AndCanBeSavedOver(string content)
    {
        string file = m_folder["p.json"];
        File.WriteAllText(file, content);

        var prefs = new Preferences(file);

        // Two of the inputs do contain "a", so this also shows that nothing is kept from a file
        // that fails part way.
        Assert.False(prefs.HasKey("a"));
        Assert.True(m_log.HasWarning(file));
        prefs.SetInt("a", 2);
        prefs.Save();
        Assert.Equal(2, new Preferences(file).GetInt("a"));
    }

    [Fact]
    public void SaveThatCannotWrite_IsAWarning_AndKeepsTheValues()
    {
        // The folder it belongs in is a file, so nothing can be written there.
        File.WriteAllText(m_folder["blocker"], "x");
        string file = m_folder["blocker/p.json"];
        var prefs = new Preferences(file);
        prefs.SetString("k", "v");

        prefs.Save();

        // Both fragments must occur in the same warning, so the message has to name the file that
        // failed.
        Assert.True(m_log.HasWarning("Could not save preferences", file));
        Assert.Equal("v", prefs.GetString("k"));
        Assert.Equal(["blocker"], m_folder.Files());
    }

    [Fact]
    public void AFolderWhereTheFileBelongs_IsSetAside_SoTheStoreSavesAgain()
    {
        string file = m_folder["taken"];
        Directory.CreateDirectory(file);
        var prefs = new Preferences(file);
        prefs.SetString("k", "v");

        prefs.Save();

        Assert.True(m_log.HasWarning(file, "a folder stands where the file belongs"));
        Assert.Equal("v", new Preferences(file).GetString("k"));
        // The folder is renamed and not deleted, so whatever it held can still be recovered.
        Assert.Single(Directory.GetDirectories(m_folder.path, "taken.unreadable-*"));
    }

    [Fact]
    public void NonFiniteFloat_IsRefused_SoTheFileStaysValid()
    {
        string file = m_folder["p.json"];
        var prefs = new Preferences(file);
        prefs.SetFloat("x", 1f);

        prefs.SetFloat("x", float.NaN);
        prefs.SetFloat("y", float.PositiveInfinity);
        prefs.Save();

        var loaded = new Preferences(file);
        // The refused NaN leaves the earlier value in place, while "y" had none and so stays
        // absent. JSON has no number form for either value.
        Assert.Equal(1f, loaded.GetFloat("x"));
        Assert.False(loaded.HasKey("y"));
        Assert.True(m_log.HasWarning("'x'"));
    }

    [Fact]
    public void DeleteAll_EmptiesTheStore_AndTheFileOnSave()
    {
        string file = m_folder["p.json"];
        var prefs = new Preferences(file);
        prefs.SetInt("a", 1);
        prefs.SetString("b", "2");
        prefs.Save();

        prefs.DeleteAll();
        prefs.Save();

        Assert.False(prefs.HasKey("a"));
        // A new instance is needed here, since the check above only proves that the memory was
        // emptied.
        var loaded = new Preferences(file);
        Assert.False(loaded.HasKey("a"));
        Assert.False(loaded.HasKey("b"));
    }
}
