namespace GameHall.DevServer.Handlers;

/// <summary>
/// Serves one client message id. Handlers of one connection run one after another in arrival
/// order; answers go out in the order they are made.
/// </summary>
public delegate ValueTask GameMessageHandler(MessageContext context);
