/*
 * Covers the setting, localization and sound components, each added to a scene object inside its
 * own test. Settings are checked against the preference store, in memory and in the saved file.
 * Localization is tested through a small line-based helper and through the system culture, and
 * sound for its group bookkeeping alone, with nothing played.
 */
using System.Globalization;
using GameHall.Engine;
using GameHall.Framework;

namespace GameHall.Tests;

public class ServiceComponentTests : FrameworkFixture
{
    /// <summary>
    /// A record compares by value, so the profile read back can be compared with a newly made one.
    /// </summary>
    public sealed record Profile(string Name, int Level);

    [Fact]
    public void SettingsLiveInThePreferenceStoreAndSurviveASave()
    {
        var settings = Boot.AddComponent<SettingComponent>();
        settings.SetBool("Setting.MusicMuted", true);
        settings.SetInt("Setting.QualityLevel", 5);
        settings.SetFloat("Setting.MusicVolume", 0.4f);
        settings.SetString("Setting.Language", "ChineseSimplified");
        settings.SetObject("Profile", new Profile("ann", 3));
        // Written straight to the world's preferences. Reading it through the component below
        // shows that both use the same store and that keys get no prefix.
        World.Prefs.SetInt("LastLoginType", 1);

        Assert.True(settings.GetBool("Setting.MusicMuted"));
        // Keys that were never set give false, or the default passed in, as with the 1f below.
        Assert.False(settings.GetBool("Setting.SoundMuted"));
        Assert.Equal(1f, settings.GetFloat("Setting.SoundVolume", 1f));
        Assert.Equal(1, settings.GetInt("LastLoginType"));
        Assert.True(settings.Save());

        // A second store opened on the same file shows that the values reached the disk. The bool
        // comes back as the integer 1.
        var reloaded = new PreferenceStore(Path.Combine(DataPath, PreferenceStore.FileName));
        Assert.Equal(1, reloaded.GetInt("Setting.MusicMuted"));
        Assert.Equal("ChineseSimplified", reloaded.GetString("Setting.Language"));
        Assert.Equal(new Profile("ann", 3), settings.GetObject<Profile>("Profile"));

        // Objects are kept as JSON text under their key, so a plain string can spoil one.
        // GetObject then logs an error and returns the default it was given.
        settings.SetString("Profile", "{not json");
        Assert.Equal(new Profile("none", 0), settings.GetObject("Profile", new Profile("none", 0)));
        Assert.True(LoggedAt(LogLevel.Error, "Setting 'Profile' does not hold a valid Profile"));
        settings.RemoveSetting("Profile");
        Assert.False(settings.HasSetting("Profile"));
        Assert.Throws<ArgumentException>(() => settings.GetInt(""));
    }

    private sealed class LineHelper : ILocalizationHelper
    {
        // "key=value" per line; a refused key stops the parse, as a dictionary reader must.
        public bool ParseData(LocalizationComponent localization, string text, object? userData)
        {
            foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                // The split stops at the first '=', so a value may contain more of them. Each line
                // must have at least one, since parts[1] is read without a check.
                var parts = line.Split('=', 2);
                if (!localization.AddRawString(parts[0], parts[1])) return false;
            }
            return true;
        }
    }

    [Fact]
    public void LocalizationRefusesBadKeysAndFormatsWithFallbacks()
    {
        var loc = Boot.AddComponent<LocalizationComponent>();
        // Without a helper, parsing returns false and logs an error but doesn't throw.
        Assert.False(loc.ParseData("a=b"));
        Assert.True(LoggedAt(LogLevel.Error, "No localization helper"));

        loc.SetHelper(new LineHelper());
        Assert.True(loc.ParseData("Hint=连接 {0}/{1}\nPlain=100% {sure}"u8.ToArray()));
        // The first value for a key wins; the formatted "Hint" below still uses the original text.
        Assert.False(loc.AddRawString("Hint", "second"));
        Assert.False(loc.AddRawString("", "empty"));
        // A stopped parse is not rolled back: "New" was added before the duplicate "Hint" was
        // refused, and "After" was never reached.
        Assert.False(loc.ParseData("New=1\nHint=dup\nAfter=2"));
        Assert.True(loc.HasRawString("New"));
        Assert.False(loc.HasRawString("After"));

        Assert.Equal("连接 3/5", loc.GetString("Hint", 3, 5));
        // Without arguments the text is returned as it is, so "{sure}" does no harm. With an
        // argument it is treated as a format string, which "{sure}" makes invalid, and the result
        // lists the key, the raw text and the arguments.
        Assert.Equal("100% {sure}", loc.GetString("Plain"));
        Assert.Equal("<NoKey>Missing", loc.GetString("Missing", 1));
        Assert.Equal("<Error>Plain,100% {sure},1", loc.GetString("Plain", 1));
        Assert.True(loc.RemoveRawString("New"));
        // Hint, Plain and New were added and New was removed, which leaves two.
        Assert.Equal(2, loc.DictionaryCount);

        loc.Language = Language.ChineseSimplified;
        Assert.Equal(Language.ChineseSimplified, loc.Language);
        Assert.Throws<ArgumentException>(() => loc.Language = Language.Unspecified);
    }

    /// <summary>
    /// Region or script settles the variant: zh-TW has no script tag but still means Traditional,
    /// and pt-BR and pt-PT are told apart. The empty name is the invariant culture, which yields
    /// Unspecified.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", Language.ChineseSimplified)]
    [InlineData("zh-Hans", Language.ChineseSimplified)]
    [InlineData("zh-TW", Language.ChineseTraditional)]
    [InlineData("zh-Hant-HK", Language.ChineseTraditional)]
    [InlineData("en-US", Language.English)]
    [InlineData("pt-BR", Language.PortugueseBrazil)]
    [InlineData("pt-PT", Language.PortuguesePortugal)]
    [InlineData("ko-KR", Language.Korean)]
    [InlineData("", Language.Unspecified)]
    public void SystemLanguageComesFromTheUserCulture(string culture, Language expected)
    {
        // The culture is part of the world's options, so the world is reset before the component
        // is created on a new object.
        World.Reset(new WorldOptions { PersistentDataPath = DataPath, SystemCulture = CultureInfo.GetCultureInfo(culture) });
        var loc = new SceneObject("loc").AddComponent<LocalizationComponent>();
        Assert.Equal(expected, loc.SystemLanguage);
        // Language falls back to English when the system language is Unspecified.
        Assert.Equal(expected == Language.Unspecified ? Language.English : expected, loc.Language);
    }

    [Fact]
    public void SoundGroupsAreNamedWithMuteAndClampedVolume()
    {
        var sound = Boot.AddComponent<SoundComponent>();
        Assert.True(sound.AddSoundGroup("Music", 1));
        // The long form takes, in order, the avoid-same-priority flag, mute, volume and agent
        // count. The short form leaves these at false, unmuted and full volume.
        Assert.True(sound.AddSoundGroup("Sound", false, true, 0.5f, 10));
        // A duplicate or empty name returns false. The refused call changes nothing: Music still
        // has one agent below, not three.
        Assert.False(sound.AddSoundGroup("Music", 3));
        Assert.False(sound.AddSoundGroup("", 3));

        var music = sound.GetSoundGroup("Music")!;
        Assert.Equal((1, false, 1f, false), (music.AgentCount, music.Mute, music.Volume, music.AvoidBeingReplacedBySamePriority));
        music.Volume = 3f;
        Assert.Equal(1f, music.Volume);
        music.Volume = -1f;
        Assert.Equal(0f, music.Volume);
        Assert.True(sound.GetSoundGroup("Sound")!.Mute);
        Assert.Null(sound.GetSoundGroup("Record"));
        Assert.Equal(2, sound.SoundGroupCount);
    }
}
