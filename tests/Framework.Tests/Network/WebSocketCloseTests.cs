/*
 * Checks, from the server's side, how a WebSocket connection ends. Each case ends the connection
 * in a different way, and the reason the server recorded must be ClientClosed.
 */
using GameHall.DevServer.Net;
using GameHall.Framework;

namespace GameHall.Tests.Network;

/// <summary>A WebSocket connection the client ends says so with a Close frame.</summary>
public class WebSocketCloseTests : ChannelFixture
{
    /// <summary>
    /// Filled by the server's event and read by the test, possibly on different threads, so both
    /// lock it.
    /// </summary>
    private readonly List<CloseReason> m_Reasons = new();

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Server.ConnectionClosed += connection =>
        {
            lock (m_Reasons) m_Reasons.Add(connection.CloseReason);
        };
    }

    private CloseReason[] Reasons()
    {
        lock (m_Reasons) return m_Reasons.ToArray();
    }

    [Theory]
    [InlineData("close")]
    [InlineData("replace")]
    [InlineData("quit")]
    public void Closing_replacing_or_quitting_sends_a_Close_frame(string how)
    {
        var (channel, _) = Create(Transport.Ws);
        ConnectAndWait(channel, Transport.Ws);
        switch (how)
        {
            case "close": channel.Close(); break;
            case "replace": ConnectAndWait(channel, Transport.Ws); break;
            case "quit": FrameworkModules.Shutdown(); break;
        }
        // In the "replace" case only the first connection has ended; its successor stays open, so
        // one reason is expected there too.
        WaitFor(() => Reasons().Length == 1, "the server to see the connection end");
        Assert.Equal(CloseReason.ClientClosed, Reasons().Single());
    }
}
