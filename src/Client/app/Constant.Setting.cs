namespace Game;

public static partial class Constant
{
    /// <summary>Keys of the persisted settings (the player-preference store) and the defaults they are read with.</summary>
    public static class Setting
    {
        public const string Language = "Setting.Language";

        /// <summary>Integer, a <see cref="QualityLevelType"/>.</summary>
        public const string QualityLevel = "Setting.QualityLevel";
        public const int DefaultQualityLevel = (int)QualityLevelType.Good;

        public const string MusicMuted = "Setting.MusicMuted";
        public const string SoundMuted = "Setting.SoundMuted";
        public const string UISoundMuted = "Setting.UISoundMuted";
        public const string RecordMuted = "Setting.RecordMuted";
        public const bool DefaultMuted = false;

        public const string MusicVolume = "Setting.MusicVolume";
        public const string SoundVolume = "Setting.SoundVolume";
        public const string UISoundVolume = "Setting.UISoundVolume";
        public const string RecordVolume = "Setting.RecordVolume";
        public const float DefaultVolume = 1f;

        /// <summary>Format strings; {0} is a sound group name.</summary>
        public const string SoundGroupMuted = "Setting.{0}GroupMuted";
        public const string SoundGroupVolume = "Setting.{0}GroupVolume";

        /// <summary>Integer, a <see cref="Game.LoginType"/>.</summary>
        public const string LastLoginType = "LastLoginType";
        public const string AccountPhoneNo = "AccountPhoneNo";
        public const string AccountPassword = "AccountPassword";

        public const string VibratingOn = "VibratingOn";

        /// <summary>
        /// Whether a setting holds a secret, so the preference store keeps it encrypted at rest: the account
        /// password, and any key a script names as a password or token ("WxToken", "refresh_token", ...).
        /// </summary>
        public static bool IsSecret(string key) =>
            key == AccountPassword
            || key.Contains("password", StringComparison.OrdinalIgnoreCase)
            || key.Contains("token", StringComparison.OrdinalIgnoreCase);
    }
}

/// <summary>The engine's quality levels, as "Setting.QualityLevel" stores them.</summary>
public enum QualityLevelType
{
    Fastest = 0,
    Fast = 1,
    Simple = 2,
    Good = 3,
    Beautiful = 4,
    Fantastic = 5,
}

/// <summary>How the user last signed in, as "LastLoginType" stores it.</summary>
public enum LoginType
{
    phone_password = 1,
    phone_verify_code = 2,
    facebook = 3,
}
