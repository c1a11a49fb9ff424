namespace GameHall.Framework.Notify;

/// <summary>Work run for a notification name; a new command object runs for each notification.</summary>
public interface ICommand : INotifier
{
    void Execute(INotification notification);
}
