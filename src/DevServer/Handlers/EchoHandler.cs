namespace GameHall.DevServer.Handlers;

/// <summary>Sends the content back under the reply id with the same transaction id (soak and order tests).</summary>
public static class EchoHandler
{
    public static GameMessageHandler Create(int replyId) => context =>
    {
        context.Reply(replyId, context.Content.Span);
        return ValueTask.CompletedTask;
    };
}
