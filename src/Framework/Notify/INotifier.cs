namespace GameHall.Framework.Notify;

/// <summary>Something that sends notifications through the facade it was registered with.</summary>
public interface INotifier
{
    /// <summary>Called by the facade when the object is registered (or, for a command, before it runs).</summary>
    void InitializeNotifier(Facade facade);

    void SendNotification(string name, object? body = null, string? type = null);
}
