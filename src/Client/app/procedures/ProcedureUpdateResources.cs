namespace Game;

/// <summary>
/// A procedure of the boot chain that, until the resource update work lands, only logs its enter and leave lines and waits
/// there: the chain reaches it, and nothing moves on from it yet.
/// </summary>
public sealed class ProcedureUpdateResources : BootProcedure
{
}
