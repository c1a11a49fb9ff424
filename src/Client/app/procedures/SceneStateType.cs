namespace Game;

/// <summary>The values of the procedure component's <c>SceneState</c>.</summary>
public enum SceneStateType
{
    /// <summary>Until the first scene change.</summary>
    GameStart = 0,
    Menu = 1,
    ToMenu = 2,
    Fight = 3,
    ToFight = 4,
}
