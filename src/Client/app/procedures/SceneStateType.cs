namespace Game;

/// <summary>The scene state the procedure component carries: where the run is between the menu and a game.</summary>
public enum SceneStateType
{
    /// <summary>Until the first scene change.</summary>
    GameStart = 0,
    Menu = 1,
    ToMenu = 2,
    Fight = 3,
    ToFight = 4,
}
