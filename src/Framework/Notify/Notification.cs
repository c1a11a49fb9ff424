/*
 * Carries one message whose name, body and type are set at construction; only the name must be
 * non-null.
 */
namespace GameHall.Framework.Notify;

public sealed class Notification : INotification
{
    public Notification(string name, object? body = null, string? type = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Body = body;
        Type = type;
    }

    public string Name { get; }

    public object? Body { get; }

    public string? Type { get; }

    /// <summary>
    /// A null type or body prints as "none".
    /// </summary>
    public override string ToString() => $"Notification {Name} (type {Type ?? "none"}, body {Body ?? "none"})";
}
