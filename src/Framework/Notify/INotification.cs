namespace GameHall.Framework.Notify;

/// <summary>A named message with an optional body and type, delivered to everyone interested in its name.</summary>
public interface INotification
{
    string Name { get; }

    object? Body { get; }

    string? Type { get; }
}
