/*
 * Exercises the preference store through real files in the fixture's data folder: round trips,
 * damaged files, refused values, failed saves, timing of automatic saves, secrets and file modes.
 * Values are usually written through World.Prefs or a store built on PrefsPath, then read by a
 * second PreferenceStore on the same path, so what is checked comes from the disk and not from
 * memory. Host steps frames where the end-of-frame save matters. PreferenceStore.SecretKeys is
 * static, so the tests that set it put it back to null in a finally block.
 */
using GameHall.Engine;

namespace GameHall.Tests;

public class PreferenceStoreTests : WorldFixture
{
    /// <summary>
    /// World.Prefs saves to this same path, which is why a new PreferenceStore(PrefsPath) can check
    /// what the world's store wrote.
    /// </summary>
    private string PrefsPath => Path.Combine(DataPath, PreferenceStore.FileName);

    [Fact]
    public void SavedValuesComeBackWithTheirKindsInANewStore()
    {
        var prefs = World.Prefs;
        prefs.SetInt("Setting.QualityLevel", 4);
        prefs.SetFloat("Setting.MusicVolume", 0.25f);
        // JSON has no number literal for NaN, so this value can't take the plain number route to
        // the file and back.
        prefs.SetFloat("odd", float.NaN);
        prefs.SetString("AccountPhoneNo", "13800000000 \"quoted\" 中文");
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");
        Assert.True(prefs.IsDirty);
        Assert.True(prefs.Save());
        Assert.False(prefs.IsDirty);
        // Saving goes through a ".tmp" file beside the store, and a finished save must leave none
        // behind.
        Assert.False(File.Exists(PrefsPath + ".tmp"));

        var again = new PreferenceStore(PrefsPath);
        Assert.Equal(4, again.GetInt("Setting.QualityLevel"));
        Assert.Equal(0.25f, again.GetFloat("Setting.MusicVolume"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.Equal("13800000000 \"quoted\" 中文", again.GetString("AccountPhoneNo"));
        Assert.False(again.HasKey("gone"));
        // Another kind reads as the default.
        Assert.Equal(7, again.GetInt("Setting.MusicVolume", 7));
        // Five keys were set and "gone" was deleted, so four remain. The failed GetInt on the
        // float key above must not have added or removed an entry.
        Assert.Equal(4, again.Count);

        again.DeleteAll();
        Assert.True(again.Save());
        // Reading again from disk shows that DeleteAll() followed by Save() empties the file too,
        // not just the store in memory.
        Assert.Equal(0, new PreferenceStore(PrefsPath).Count);
    }

    /// <summary>Broken files of every kind: what the store starts with, and whether the file was kept aside whole.</summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        // case, file text ("" with a special case name), keys the store starts with
        { "cut short after a whole entry", "{\"a\": {\"type\": \"int\", \"value\": 1}, \"b\": ", "a" },
        { "cut short inside a value", "{\"a\": {\"type\": \"int\", \"value\": 1}, \"s\": {\"type\": \"string\", \"value\": \"hal", "a" },
        { "cut short inside the first entry", "{\"a\": {\"type\": \"in", "" },
        { "broken part way", "{\"a\": {\"type\": \"int\", \"value\": 1}, \"b\" 7, \"c\": {\"type\": \"int\", \"value\": 3}}", "a" },
        { "not JSON", "type=int value=1", "" },
        { "empty file", "", "" },
        { "top level not an object", "[1, 2]", "" },
        { "invalid UTF-8", "\u00ff\u00fe{}", "" },
        { "lone surrogate escape in a key", "{\"\\ud800\": {\"type\": \"string\", \"value\": \"x\"}, \"ok\": {\"type\": \"int\", \"value\": 1}}", "ok" },
        { "lone surrogate escape in a value", "{\"k\": {\"type\": \"string\", \"value\": \"a\\udc00\"}, \"ok\": {\"type\": \"int\", \"value\": 1}}", "ok" },
        { "malformed entries", "{\"ok\": {\"type\": \"int\", \"value\": 1}, \"b\": {\"type\": \"int\", \"value\": \"x\"}, \"c\": 5}", "ok" },
        { "sealed value and no key file", "{\"pw\": {\"type\": \"secret\", \"value\": \"AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA\"}, \"ok\": {\"type\": \"int\", \"value\": 1}}", "ok" },
        { "FIFO", "", "" },
        { "directory", "", "" },
    };

    /// <summary>
    /// Runs one row of BrokenFiles through a whole life: damage, first start, save, second start.
    /// Whole entries before the damage are kept; where the JSON itself is well formed, a bad entry
    /// is dropped and a good one after it still loads.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles), DisableDiscoveryEnumeration = true)]
    public void ABrokenFileNeverCrashesTheStartAndIsKeptAsideWhole(string kind, string text, string keys)
    {
        // Stays null for the FIFO and the directory, which have no bytes to compare later. For
        // text rows it holds the exact bytes on disk: the "invalid UTF-8" row becomes FF FE 7B 7D,
        // which no UTF-8 decoder accepts.
        byte[]? original = null;
        if (kind == "FIFO")
        {
            // Opening a FIFO for reading normally blocks until a writer appears, so a store that
            // simply opened the path would hang here instead of failing.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", PrefsPath)!;
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        else if (kind == "directory") Directory.CreateDirectory(Path.Combine(PrefsPath, "inside"));
        else
        {
            // Latin-1 so that "\u00ff" in the table is one raw byte, as a damaged file holds it.
            original = text.All(c => c < 0x100) ? System.Text.Encoding.Latin1.GetBytes(text) : System.Text.Encoding.UTF8.GetBytes(text);
            File.WriteAllBytes(PrefsPath, original);
        }

        var prefs = new PreferenceStore(PrefsPath);
        // An empty keys column splits to an empty list, meaning the store starts with nothing. The
        // store's keys are sorted first, so the check does not depend on their order.
        Assert.Equal(keys.Split(',', StringSplitOptions.RemoveEmptyEntries), prefs.Keys.OrderBy(k => k, StringComparer.Ordinal));

        // GetFileSystemEntries() is needed rather than GetFiles(), because in the "directory" row
        // the thing moved aside is a folder.
        var aside = Directory.GetFileSystemEntries(DataPath, "prefs.json.corrupt-*");
        Assert.Single(aside);
        Assert.True(LoggedError("is kept as '" + aside[0] + "'"));
        if (original != null) Assert.Equal(original, File.ReadAllBytes(aside[0]));
        // The broken entry is moved, not copied, so its old path is free for the save that
        // follows.
        Assert.False(PrivateFiles.Exists(PrefsPath));

        // What was read is written again, and the next start reads it cleanly.
        Assert.True(prefs.Save());
        // Drops the errors of the first start, so the last check sees just those of the second.
        Logged.Clear();
        Assert.Equal(prefs.Count, new PreferenceStore(PrefsPath).Count);
        Assert.False(LoggedError(""));
    }

    /// <summary>
    /// Writes and loads three broken files in quick succession. Each load moves its file away and
    /// frees PrefsPath for the next round, and the kept names must differ even when the rounds fall
    /// very close together.
    /// </summary>
    [Fact]
    public void EachCorruptionIsKeptUnderANewNameAndNoneOverwritesAnEarlierOne()
    {
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(PrefsPath, "broken " + i);
            Assert.Equal(0, new PreferenceStore(PrefsPath).Count);
        }
        // Directory listings have no promised order, so the contents are sorted before they are
        // compared.
        var kept = Directory.GetFiles(DataPath, "prefs.json.corrupt-*").Select(File.ReadAllText).OrderBy(t => t);
        Assert.Equal(new[] { "broken 0", "broken 1", "broken 2" }, kept);
    }

    /// <summary>
    /// The name is 250 letters plus ".json", 255 characters in all, which is the usual limit for
    /// one file name on Linux. Any suffix added to it is too long.
    /// </summary>
    [Fact]
    public void AFileThatCanNotBeKeptAsideStaysWholeWithNoFalseKeptLineAndIsNotSavedOver()
    {
        // A name at the file system's limit: no longer name beside it can be made, so the move aside fails.
        string path = Path.Combine(DataPath, new string('p', 250) + ".json");
        File.WriteAllText(path, "{ broken");
        var prefs = new PreferenceStore(path);
        Assert.Equal(0, prefs.Count);
        Assert.True(LoggedError("could not be kept aside"));
        Assert.False(LoggedError("is kept as '"));

        // The change makes the store want to write, but Save() must return false while the broken
        // file still holds the path, since writing would destroy the one copy of it.
        prefs.SetInt("new", 1);
        Assert.False(prefs.Save());
        Assert.Equal("{ broken", File.ReadAllText(path));
        // One file in the folder means that neither a temp file nor a partial copy was left by the
        // failed move or the refused save.
        Assert.Single(Directory.GetFiles(DataPath));
    }

    /// <summary>
    /// Columns are case, key and value. The length rows go one character past the limit, and the
    /// surrogate rows hold half of a UTF-16 pair, which has no valid UTF-8 form. Three rows reuse
    /// the key "k", so they also show that a refused write leaves the earlier value in place.
    /// </summary>
    public static TheoryData<string, string, string> RefusedValues => new()
    {
        { "value too long", "k", new string('x', PreferenceStore.MaxValueLength + 1) },
        { "unpaired high surrogate in the value", "k", "ab\ud800" },
        { "unpaired low surrogate in the value", "k", "\udc00ab" },
        { "unpaired surrogate in the key", "k\ud800", "v" },
        { "key too long", new string('k', PreferenceStore.MaxKeyLength + 1), "v" },
    };

    [Theory]
    [MemberData(nameof(RefusedValues), DisableDiscoveryEnumeration = true)]
    public void AValueTheStoreCanNotHoldIsRefusedAtTheSetterAndNothingChanges(string kind, string key, string value)
    {
        var prefs = World.Prefs;
        prefs.SetString("k", "before");
        // Saving first clears IsDirty, so a dirty store after the refused call could come just
        // from that call.
        Assert.True(prefs.Save());

        var e = Assert.Throws<ArgumentException>(() => prefs.SetString(key, value));
        Assert.Contains("can not be stored", e.Message);
        Assert.True(e.Message.Length < 400, "the message is one clear line, not the value");
        Assert.Equal("before", prefs.GetString("k"));
        Assert.False(prefs.IsDirty, kind);
        // Nothing is pending here, and Save() still reports success.
        Assert.True(prefs.Save());
        Assert.Equal("before", new PreferenceStore(PrefsPath).GetString("k"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    /// <summary>
    /// Fills the store with values of the greatest length until the total limit refuses one more,
    /// then makes room by shrinking an entry. A single value within its own limit can therefore
    /// still be refused because of the others.
    /// </summary>
    [Fact]
    public void TheStoreAsAWholeHasALimitSoTheFileStaysReadable()
    {
        var prefs = World.Prefs;
        string big = new string('v', PreferenceStore.MaxValueLength);
        // Integer division rounds down, so this is the number of full-size values that go in
        // before the next one is refused.
        int fits = (int)(PreferenceStore.MaxTotalLength / (big.Length + 2));
        for (int i = 0; i < fits; i++) prefs.SetString("k" + i.ToString("00"), big);
        Assert.Throws<ArgumentException>(() => prefs.SetString("one-more", big));
        // Replacing a value frees its room first.
        prefs.SetString("k00", "small");
        prefs.SetString("one-more", big);
        // The store is now near its total limit, and the file it writes must still load.
        Assert.True(prefs.Save());
        Assert.Equal(big, new PreferenceStore(PrefsPath).GetString("one-more"));
    }

    [Fact]
    public void ChangesAreSavedAtTheEndOfAFrameAtMostOnceASecond()
    {
        // Frames of 0.1 s. The first change after a quiet time is on disk at the end of its frame.
        World.Prefs.SetInt("volume", 1);
        Host.Step();
        Assert.Equal(1, new PreferenceStore(PrefsPath).GetInt("volume"));

        // A burst of changes (a slider dragged) is written together, within about a second.
        int saved = 0;
        // These 29 frames cover about 2.9 s. With a save about 1 s apart after the first one, two
        // or three of them are expected to write; the range up to 4 leaves room for rounding at
        // the edges.
        for (int v = 2; v <= 30; v++)
        {
            World.Prefs.SetInt("volume", v);
            Host.Step();
            // Every frame sets a different number, so finding v on disk means that this very frame
            // saved it.
            if (new PreferenceStore(PrefsPath).GetInt("volume") == v) saved++;
        }
        Assert.InRange(saved, 2, 4);
        // Eleven frames are 1.1 s, just over the pause between saves, so the last value reaches
        // the disk without any further change to trigger it.
        Host.RunFrames(11);
        Assert.Equal(30, new PreferenceStore(PrefsPath).GetInt("volume"));
        Assert.False(World.Prefs.IsDirty);
    }

    [Fact]
    public void EveryFrameEndsWithAFlushOfTheLog()
    {
        int flushes = 0;
        Action count = () => flushes++;
        // The event is static and outlives the test, so the handler is removed in the finally
        // block even if a frame throws.
        EngineLog.FlushRequested += count;
        try { Host.RunFrames(3); }
        finally { EngineLog.FlushRequested -= count; }
        Assert.Equal(3, flushes);
    }

    /// <summary>
    /// The store is opened on first use of World.Prefs, which this test avoids. Had a frame opened
    /// it, the broken file would have been moved aside and an error logged.
    /// </summary>
    [Fact]
    public void AStoreNobodyUsesReadsAndMovesNothing()
    {
        File.WriteAllText(PrefsPath, "{ broken");
        // The reset comes after the file is written, so the new world starts with the broken file
        // already in place.
        World.Reset(new WorldOptions { PersistentDataPath = DataPath });
        Host.RunFrames(3);
        Assert.Equal("{ broken", File.ReadAllText(PrefsPath));
        Assert.Empty(Directory.GetFiles(DataPath, "prefs.json.corrupt-*"));
        Assert.Empty(Logged);
    }

    /// <summary>
    /// Takes a save through two failures, first at writing the temp file and then at moving it over
    /// the store. In both, Save() returns false and whatever stood at PrefsPath is left as it was.
    /// </summary>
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
        Assert.True(Directory.Exists(PrefsPath + ".tmp"));
        // GetFiles() does not list the blocking folder, so an empty result shows that no temp file
        // was made under another name.
        Assert.Empty(Directory.GetFiles(DataPath, "*.tmp"));
        // The store stays dirty after a failure, so the value 2 is still pending for a later save
        // while the file keeps 1.
        Assert.True(prefs.IsDirty);
        Assert.Equal(2, prefs.GetInt("kept"));
        Assert.Equal(1, new PreferenceStore(PrefsPath).GetInt("kept"));

        // The temp file is written but can not replace the store (a folder took its place): it is removed.
        Directory.Delete(PrefsPath + ".tmp");
        File.Delete(PrefsPath);
        // The subfolder makes the obstacle non-empty, and its survival is checked below to show
        // that the failed replacement did not clear the folder.
        Directory.CreateDirectory(Path.Combine(PrefsPath, "inside"));
        Assert.False(prefs.Save());
        Assert.Empty(Directory.GetFileSystemEntries(DataPath, "*.tmp"));
        Assert.True(Directory.Exists(Path.Combine(PrefsPath, "inside")));
    }

    [Fact]
    public void QuittingSavesAndAResetDropsUnsavedValues()
    {
        World.Prefs.SetString("unsaved", "x");
        // The same folder is used again, so a missing key means that it was not written, not that
        // another file was read.
        World.Reset(new WorldOptions { PersistentDataPath = DataPath });
        Assert.False(World.Prefs.HasKey("unsaved"));

        World.Prefs.SetString("on-quit", "y");
        World.App.Quit();
        // Quit() is followed by one frame before the file is read, so the value has to be on disk
        // by the end of that frame.
        Host.Step();
        Assert.Equal("y", new PreferenceStore(PrefsPath).GetString("on-quit"));
    }

    /// <summary>
    /// Looks for the text as UTF-8 and as UTF-16 little-endian, so a secret that leaked in either
    /// encoding is found. IndexOf() gives -1 when the bytes are absent.
    /// </summary>
    private static bool Holds(byte[] haystack, string text) =>
        haystack.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(text)) >= 0
        || haystack.AsSpan().IndexOf(System.Text.Encoding.Unicode.GetBytes(text)) >= 0;

    /// <summary>
    /// Saves one secret and one ordinary value and inspects the raw file. The platform attribute
    /// informs the analyzer about the Unix mode calls; it does not make xUnit skip the test
    /// elsewhere.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void SecretValuesAreEncryptedAtRestAndReadBackTransparently()
    {
        PreferenceStore.SecretKeys = k => k == "pw";
        try
        {
            var prefs = World.Prefs;
            prefs.SetString("pw", "hunter2-secret");
            prefs.SetString("name", "visible");
            Assert.True(prefs.Save());

            byte[] file = File.ReadAllBytes(PrefsPath);
            Assert.False(Holds(file, "hunter2"));
            // Finding the ordinary value shows that the search works on this file, which gives the
            // failed search for the secret its meaning.
            Assert.True(Holds(file, "visible"));
            Assert.True(Holds(file, "\"secret\""));
            Assert.Equal(32, File.ReadAllBytes(prefs.KeyFilePath).Length);
            Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(prefs.KeyFilePath));
            Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(PrefsPath));

            var again = new PreferenceStore(PrefsPath);
            Assert.Equal("hunter2-secret", again.GetString("pw"));
            // A value that was already sealed needs no rewriting, unlike one found in clear text,
            // which makes the store dirty on load.
            Assert.False(again.IsDirty);
            Assert.DoesNotContain(Logged, l => l.Message.Contains("hunter2"));
        }
        finally { PreferenceStore.SecretKeys = null; }
    }

    [Fact]
    public void ASecretStoredInTheClearByAnOlderRunIsReadOnceAndRewrittenEncrypted()
    {
        File.WriteAllText(PrefsPath, "{\"pw\": {\"type\": \"string\", \"value\": \"old-clear-pw\"}}");
        PreferenceStore.SecretKeys = k => k == "pw";
        try
        {
            // Both the file and SecretKeys are in place before the reset, so the new world's store
            // meets the clear value when it first loads.
            World.Reset(new WorldOptions { PersistentDataPath = DataPath });
            Assert.Equal("old-clear-pw", World.Prefs.GetString("pw"));
            Assert.True(World.Prefs.IsDirty);
            // The end of the frame saves it, encrypted.
            Host.Step();
            Assert.False(Holds(File.ReadAllBytes(PrefsPath), "old-clear-pw"));
            Assert.Equal("old-clear-pw", new PreferenceStore(PrefsPath).GetString("pw"));
            Assert.DoesNotContain(Logged, l => l.Message.Contains("old-clear-pw"));
        }
        finally { PreferenceStore.SecretKeys = null; }
    }

    [Theory]
    [InlineData("moved to another key")]
    [InlineData("damaged")]
    [InlineData("key file replaced")]
    public void ASealedValueThatDoesNotOpenIsSkippedAndTheFileKeptAside(string kind)
    {
        // The prefix rule makes "pw2" a secret key as well, so the moved value fails because it
        // was sealed under another name, not because its new key is an ordinary one.
        PreferenceStore.SecretKeys = k => k.StartsWith("pw", StringComparison.Ordinal);
        try
        {
            var prefs = new PreferenceStore(PrefsPath);
            prefs.SetString("pw", "hunter2");
            prefs.SetInt("ok", 1);
            Assert.True(prefs.Save());
            var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(PrefsPath))!.AsObject();
            string sealedValue = doc["pw"]!["value"]!.GetValue<string>();
            switch (kind)
            {
                case "moved to another key":
                    doc.Remove("pw");
                    doc["pw2"] = new System.Text.Json.Nodes.JsonObject { ["type"] = "secret", ["value"] = sealedValue };
                    break;
                case "damaged":
                    var bytes = Convert.FromBase64String(sealedValue);
                    // Flips the lowest bit of the last byte. The length and the Base64 form stay
                    // valid, so the damage shows up just when the value is opened.
                    bytes[^1] ^= 1;
                    doc["pw"]!["value"] = Convert.ToBase64String(bytes);
                    break;
                case "key file replaced":
                    // The replacement has the accepted length of 32 bytes, so it passes as a key
                    // file and the failure comes from opening the value.
                    File.WriteAllBytes(prefs.KeyFilePath, new byte[32]);
                    break;
            }
            File.WriteAllText(PrefsPath, doc.ToJsonString());

            var again = new PreferenceStore(PrefsPath);
            // One sealed value that does not open costs that entry alone; "ok" still loads.
            Assert.Equal(new[] { "ok" }, again.Keys);
            Assert.True(LoggedError("was skipped"));
            Assert.Single(Directory.GetFiles(DataPath, "prefs.json.corrupt-*"));
        }
        finally { PreferenceStore.SecretKeys = null; }
    }

    /// <summary>
    /// Covers a data folder that does not exist yet, with a missing parent, and an existing one
    /// with wider modes. The reset must create the first as private and tighten the second down
    /// through its subfolder and files.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void TheDataFolderIsMadePrivateAndAnOlderOpenOneIsClosedWithItsFiles()
    {
        string fresh = Path.Combine(DataPath, "fresh", "deeper");
        World.Reset(new WorldOptions { PersistentDataPath = fresh });
        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(fresh));

        string older = Path.Combine(DataPath, "older");
        Directory.CreateDirectory(Path.Combine(older, "res"));
        File.WriteAllText(Path.Combine(older, "res", "a.dat"), "x");
        File.WriteAllText(Path.Combine(older, "prefs.json"), "{}");
        // Three bits each for owner, group and others: 111 101 101 is octal 755, and the 110 100
        // 100 used for the file below is octal 644.
        var open = (UnixFileMode)0b111_101_101;
        File.SetUnixFileMode(older, open);
        File.SetUnixFileMode(Path.Combine(older, "res"), open);
        File.SetUnixFileMode(Path.Combine(older, "res", "a.dat"), (UnixFileMode)0b110_100_100);
        World.Reset(new WorldOptions { PersistentDataPath = older });
        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(older));
        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(Path.Combine(older, "res")));
        Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(Path.Combine(older, "res", "a.dat")));
        Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(Path.Combine(older, "prefs.json")));
    }

    [Fact]
    public void ABrokenKeyFileIsKeptAsideAndANewKeyLetsSecretsBeSavedAgain()
    {
        PreferenceStore.SecretKeys = k => k == "pw";
        try
        {
            var prefs = new PreferenceStore(PrefsPath);
            // The store already exists when the bad key file appears, so the key has to be read
            // after construction, when a secret needs it.
            File.WriteAllText(prefs.KeyFilePath, "short");
            prefs.SetString("pw", "hunter2");
            Assert.True(prefs.Save());
            Assert.True(LoggedError("does not hold a 32-byte key"));
            // Assert.Single() returns the one match, so this checks both that one key file was
            // kept and that its content is whole.
            Assert.Equal("short", File.ReadAllText(Assert.Single(Directory.GetFiles(DataPath, "prefs.key.corrupt-*"))));
            // A new store has to load the new key from disk, so this shows that the key was
            // written and not just held in memory.
            Assert.Equal("hunter2", new PreferenceStore(PrefsPath).GetString("pw"));
        }
        finally { PreferenceStore.SecretKeys = null; }
    }
}
