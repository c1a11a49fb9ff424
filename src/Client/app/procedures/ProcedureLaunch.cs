using GameHall.Engine;
using GameHall.Framework;

namespace Game;

/// <summary>
/// First procedure: applies the build info, the language, the resource variant, the quality level and the
/// sound groups from the persisted settings, then reads the built-in dictionary. It leaves on its first update.
/// </summary>
public sealed class ProcedureLaunch : BootProcedure
{
    public const string MusicGroup = "Music";
    public const string SoundGroup = "Sound";
    public const string UISoundGroup = "UISound";
    public const string RecordGroup = "Record";

    /// <summary>The four sound groups with their agent counts and the settings that mute them and set their volume.</summary>
    public static readonly (string Name, int AgentCount, string MutedKey, string VolumeKey)[] SoundGroups =
    {
        (MusicGroup, 1, Constant.Setting.MusicMuted, Constant.Setting.MusicVolume),
        (SoundGroup, 10, Constant.Setting.SoundMuted, Constant.Setting.SoundVolume),
        (UISoundGroup, 5, Constant.Setting.UISoundMuted, Constant.Setting.UISoundVolume),
        (RecordGroup, 5, Constant.Setting.RecordMuted, Constant.Setting.RecordVolume),
    };

    protected override void OnEnter(Fsm<ProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        GameEntry.BuiltinData?.InitBuildInfo();
        InitLanguageSettings();
        InitCurrentVariant();
        InitQualitySettings();
        InitSoundSettings();
        GameEntry.BuiltinData?.InitDefaultDictionary();
    }

    protected override void OnUpdate(Fsm<ProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        ChangeState<ProcedureSplash>(procedureOwner);
    }

    private static bool EditorResourceMode => GameEntry.Base?.EditorResourceMode ?? false;

    private static void InitLanguageSettings()
    {
        // A development run may pick its own language; everywhere else the client speaks simplified Chinese.
        if (EditorResourceMode && GameEntry.Base!.EditorLanguage != Language.Unspecified) return;
        var language = Language.ChineseSimplified;
        var setting = Setting;
        setting.SetString(Constant.Setting.Language, language.ToString());
        setting.Save();
        if (GameEntry.Localization != null) GameEntry.Localization.Language = language;
        Log.Info("Init language settings complete, current language is '{0}'.", language.ToString());
    }

    private static void InitCurrentVariant()
    {
        if (EditorResourceMode) return;
        string variant = (GameEntry.Localization?.Language ?? Language.ChineseSimplified) switch
        {
            Language.ChineseSimplified => "zh-cn",
            Language.ChineseTraditional => "zh-tw",
            Language.English => "en-us",
            Language.Korean => "ko-kr",
            _ => "zh-cn",
        };
        GameEntry.Resource?.SetCurrentVariant(variant);
        Log.Info("Init current variant complete.");
    }

    private static void InitQualitySettings()
    {
        int quality = Setting.GetInt(Constant.Setting.QualityLevel, Constant.Setting.DefaultQualityLevel);
        World.App.SetQualityLevel(quality, applyExpensiveChanges: true);
        Log.Info("Init quality settings complete.");
    }

    private static void InitSoundSettings()
    {
        var sound = GameEntry.Sound;
        var setting = Setting;
        if (sound != null)
        {
            foreach (var group in SoundGroups)
                sound.AddSoundGroup(group.Name, avoidBeingReplacedBySamePriority: false, mute: false, volume: 1f, group.AgentCount);
            foreach (var group in SoundGroups)
                sound.Mute(group.Name, setting.GetBool(group.MutedKey, Constant.Setting.DefaultMuted));
            foreach (var group in SoundGroups)
                sound.SetVolume(group.Name, setting.GetFloat(group.VolumeKey, Constant.Setting.DefaultVolume));
        }
        Log.Info("Init sound settings complete.");
    }

    /// <summary>The settings component, or the preference store itself when the boot object has none.</summary>
    private static ISettingHelper Setting => GameEntry.Setting?.Helper ?? new PreferenceSettingHelper();
}
