using Game;
using GameHall.Framework.Network;

namespace GameHall.Tests.Channel;

/// <summary>A server that is away when the client starts: the client keeps trying and connects by itself once it is back.</summary>
public sealed class ReconnectTests
{
    private const string ReconnectLine = "ChannelMain ReconnectCallback";

    [Theory]
    [InlineData(ServiceType.Tcp)]
    [InlineData(ServiceType.TcpTls)]
    [InlineData(ServiceType.WebSocket)]
    public async Task A_server_down_for_10_seconds_is_retried_every_2_seconds_and_connected_when_it_is_back(ServiceType serviceType)
    {
        await using var rig = await MainChannelRig.StartWithServerDownAsync(serviceType);

        rig.RunSeconds(10);
        Assert.False(MainChannelRig.Channel!.Connected);
        Assert.IsType<ProcedureConnectServer>(rig.Client.CurrentProcedure);
        // The first attempt at 0 s, then one 2 s after each failure is heard: five in 10 s, fewer when a
        // loaded machine is slow to refuse (each frame waits only a few milliseconds for the sockets; a
        // WebSocket refusal can take several frames there).
        int attempts = rig.ConnectAttempts;
        Assert.InRange(attempts, 2, 6);
        Assert.Equal(attempts - 1, rig.Client.Messages.Count(m => m == ReconnectLine));
        Assert.All(rig.Scripts.FormCalls(), c => Assert.Equal("ShowReconnectForm", c));

        // Still down: the retries do not run out (the fault this guards against stopped after two).
        rig.RunSeconds(10);
        Assert.InRange(rig.ConnectAttempts, attempts + 2, attempts + 6);

        await rig.StartServerAsync();
        rig.Pump(() => rig.Client.CurrentProcedure is ProcedureCheckVersion, "the connection once the server is back");
        Assert.True(MainChannelRig.Channel!.Connected);
        Assert.Equal(1, rig.ConnectedCount);
        MainChannelRig.WaitFor(() => rig.Server.Connections.Count == 1, "the server's side of the connection");
    }

    [Fact]
    public async Task A_server_address_that_is_no_IP_address_is_retried_every_2_seconds_for_as_long_as_it_stays()
    {
        await using var rig = await MainChannelRig.StartAsync(configure: c => c.Debug.ServerIp = "localhost");

        rig.RunSeconds(10);
        const string failure = "Network channel 'ChannelMain' error, error code is 'ConnectError', error message is ''localhost' is not an IPv4 or IPv6 address.'.";
        int attempts = rig.ConnectAttempts;
        Assert.InRange(attempts, 4, 6);
        // Each failure is heard as the channel's connect error (the last one perhaps a frame from now).
        Assert.InRange(rig.Client.Messages.Count(m => m == failure), attempts - 1, attempts);
        Assert.Equal(attempts - 1, rig.Client.Messages.Count(m => m == ReconnectLine));

        rig.RunSeconds(10);
        Assert.InRange(rig.ConnectAttempts, attempts + 4, attempts + 6);
        Assert.InRange(rig.Client.Messages.Count(m => m == failure), rig.ConnectAttempts - 1, rig.ConnectAttempts);
        Assert.Empty(rig.Server.Connections);
    }
}
