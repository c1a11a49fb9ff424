using GameHall.Engine;

namespace GameHall.Tests;

public class PreferenceStoreTests : WorldFixture
{
    private string PrefsPath => Path.Combine(DataPath, PreferenceStore.FileName);

    [Fact]
    public void SavedValuesComeBackWithTheirKindsInANewStore()
    {
        var prefs = World.Prefs;
        prefs.SetInt("Setting.QualityLevel", 4);
        prefs.SetFloat("Setting.MusicVolume", 0.25f);
        prefs.SetFloat("odd", float.NaN);
        prefs.SetString("AccountPhoneNo", "13800000000 \"quoted\" 中文");
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");
        Assert.True(prefs.IsDirty);
        Assert.True(prefs.Save());
        Assert.False(prefs.IsDirty);
        Assert.False(File.Exists(PrefsPath + ".tmp"));

        var again = new PreferenceStore(PrefsPath);
        Assert.Equal(4, again.GetInt("Setting.QualityLevel"));
        Assert.Equal(0.25f, again.GetFloat("Setting.MusicVolume"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.Equal("13800000000 \"quoted\" 中文", again.GetString("AccountPhoneNo"));
        Assert.False(again.HasKey("gone"));
        // Another kind reads as the default.
        Assert.Equal(7, again.GetInt("Setting.MusicVolume", 7));
        Assert.Equal(4, again.Count);

        again.DeleteAll();
        Assert.True(again.Save());
        Assert.Equal(0, new PreferenceStore(PrefsPath).Count);
    }

    [Fact]
    public void ACorruptFileIsLoggedKeptAsideAndTheStoreStartsEmpty()
    {
        File.WriteAllText(PrefsPath, "{\"a\": {\"type\": \"int\", \"value\": 1}, \"b\": ");
        var prefs = new PreferenceStore(PrefsPath);
        Assert.Equal(0, prefs.Count);
        Assert.True(LoggedError("could not be read"));
        Assert.Equal("{\"a\": {\"type\": \"int\", \"value\": 1}, \"b\": ", File.ReadAllText(PrefsPath + ".corrupt"));

        // One bad entry loses only itself.
        File.WriteAllText(PrefsPath, "{\"a\": {\"type\": \"int\", \"value\": 1}, \"b\": {\"type\": \"int\", \"value\": \"x\"}, \"c\": 5}");
        prefs = new PreferenceStore(PrefsPath);
        Assert.Equal(1, prefs.GetInt("a"));
        Assert.Equal(1, prefs.Count);
        Assert.True(LoggedError("'b'"));
        Assert.True(LoggedError("'c'"));
    }

    [Fact]
    public void AFailedSaveLeavesTheOldFileWholeAndALeftoverTempFileIsIgnored()
    {
        var prefs = World.Prefs;
        prefs.SetInt("kept", 1);
        Assert.True(prefs.Save());

        // A crash during an earlier save left a half-written temp file behind.
        File.WriteAllText(PrefsPath + ".tmp", "{\"kept\": {\"ty");
        Assert.Equal(1, new PreferenceStore(PrefsPath).GetInt("kept"));

        // The temp file can not be written (a folder is in the way): the save fails, nothing is torn.
        File.Delete(PrefsPath + ".tmp");
        Directory.CreateDirectory(PrefsPath + ".tmp");
        prefs.SetInt("kept", 2);
        Assert.False(prefs.Save());
        Assert.True(LoggedError("could not be saved"));
        Assert.True(prefs.IsDirty);
        Assert.Equal(2, prefs.GetInt("kept"));
        Assert.Equal(1, new PreferenceStore(PrefsPath).GetInt("kept"));
    }

    [Fact]
    public void QuittingSavesAndAResetDropsUnsavedValues()
    {
        World.Prefs.SetString("unsaved", "x");
        World.Reset(new WorldOptions { PersistentDataPath = DataPath });
        Assert.False(World.Prefs.HasKey("unsaved"));

        World.Prefs.SetString("on-quit", "y");
        World.App.Quit();
        Host.Step();
        Assert.Equal("y", new PreferenceStore(PrefsPath).GetString("on-quit"));
    }
}
