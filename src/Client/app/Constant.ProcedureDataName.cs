namespace Game;

public static partial class Constant
{
    /// <summary>Keys of the values one procedure hands to the next through the procedure machine's data store.</summary>
    public static class ProcedureDataName
    {
        /// <summary>Integer: id of the scene row the scene change loads.</summary>
        public const string NextSceneId = "NextSceneId";

        /// <summary>Integer, an <see cref="Game.EnterSceneMenuType"/>: why the menu scene is entered.</summary>
        public const string EnterSceneMenuType = "EnterSceneMenuType";

        /// <summary>Boolean: whether the scene change shows the launch form.</summary>
        public const string ShowLoading = "ShowLoading";
    }
}

/// <summary>Why the menu scene is entered.</summary>
public enum EnterSceneMenuType
{
    loading_enter = 1,
    game_over_enter = 2,
}
