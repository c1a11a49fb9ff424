/*
 * Ranks asset loads by kind, from 100 for configuration, tables, dictionaries and fonts down to 0
 * for backgrounds.
 */
namespace Game;

public static partial class Constant
{
    /// <summary>Priorities handed to asset loads; higher loads first.</summary>
    public static class AssetPriority
    {
        /// <summary>
        /// Four kinds share 100, so these numbers set no order among them; as constants they are
        /// compiled into their users, which need a rebuild after a change.
        /// </summary>
        public const int ConfigAsset = 100;
        public const int DataTableAsset = 100;
        public const int DictionaryAsset = 100;
        public const int FontAsset = 100;
        public const int SoundAsset = 90;
        public const int UIFormAsset = 80;
        public const int UITextureAsset = 70;
        public const int EntityAsset = 60;
        public const int UISoundAsset = 30;
        public const int MusicAsset = 20;
        public const int SceneAsset = 10;
        public const int BackgroundAsset = 0;
    }
}
