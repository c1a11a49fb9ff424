using GameHall.Framework;

namespace Game;

/// <summary>
/// The scene change between the menu and the games. It logs no enter or leave lines; until the scene
/// procedures work lands it does nothing else either.
/// </summary>
public sealed class ProcedureChangeScene : ProcedureBase
{
}
