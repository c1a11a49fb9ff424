namespace GameHall.Framework.Notify;

/// <summary>Holds a piece of model data under a name.</summary>
public interface IProxy : INotifier
{
    string ProxyName { get; }

    object? Data { get; set; }

    void OnRegister();

    void OnRemove();
}
