using GameHall.Engine;
using GameHall.Framework;

namespace Game;

/// <summary>
/// Where procedures send the notifications that tell the screens what to show ("view_LAUNCH_SET_HINT"
/// and the like). The start-up connects the application facade here; until then a notification is only
/// written to the debug log, as one that nobody listens to. A world reset disconnects it.
/// </summary>
public static class ViewNotifications
{
    static ViewNotifications() => World.AddResetHandler(() => Sender = null);

    /// <summary>Sends one notification: its name and optional body.</summary>
    public static Action<string, object?>? Sender { get; set; }

    public static void Send(string name, object? body = null)
    {
        var sender = Sender;
        if (sender == null)
        {
            Log.Debug("Notification '{0}' has no facade to go to.", name);
            return;
        }
        sender(name, body);
    }
}
