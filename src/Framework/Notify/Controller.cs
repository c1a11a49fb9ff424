/*
 * Runs a fresh command for a notification by looking its name up in a table of factories. The
 * first registration of a name hands ExecuteCommand to the view as observer, and removing the name
 * withdraws it. Names compare ordinally, so case matters.
 */
namespace GameHall.Framework.Notify;

/// <summary>Commands per notification name: each notification of the name runs a new command.</summary>
public sealed class Controller
{
    private readonly Dictionary<string, Func<ICommand>> m_Commands = new(StringComparer.Ordinal);
    private readonly View m_View;
    private readonly Facade m_Facade;

    public Controller(View view, Facade facade)
    {
        m_View = view ?? throw new ArgumentNullException(nameof(view));
        m_Facade = facade ?? throw new ArgumentNullException(nameof(facade));
    }

    /// <summary>Registers (or replaces) the command of a name.</summary>
    public void RegisterCommand(string notificationName, Func<ICommand> factory)
    {
        ArgumentNullException.ThrowIfNull(notificationName);
        ArgumentNullException.ThrowIfNull(factory);
        // Registering a name again only swaps its factory; a second observer would run the command
        // twice per notification.
        if (!m_Commands.ContainsKey(notificationName))
        {
            m_View.RegisterObserver(notificationName, ExecuteCommand, this);
        }
        m_Commands[notificationName] = factory;
    }

    public bool HasCommand(string notificationName) => m_Commands.ContainsKey(notificationName);

    public void RemoveCommand(string notificationName)
    {
        if (m_Commands.Remove(notificationName)) m_View.RemoveObserver(notificationName, this);
    }

    public void ExecuteCommand(INotification notification)
    {
        if (!m_Commands.TryGetValue(notification.Name, out Func<ICommand>? factory)) return;
        ICommand command = factory();
        // Must come before Execute: a command derived from Notifier throws
        // InvalidOperationException when it sends without a facade.
        command.InitializeNotifier(m_Facade);
        command.Execute(notification);
    }
}
