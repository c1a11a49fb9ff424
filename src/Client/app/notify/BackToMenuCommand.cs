using GameHall.Framework.Notify;

namespace Game;

/// <summary>The command of "CMD_BACKTOMENU". Nothing in the host sends it and running it changes nothing.</summary>
public sealed class BackToMenuCommand : SimpleCommand
{
    public override void Execute(INotification notification) { }
}
