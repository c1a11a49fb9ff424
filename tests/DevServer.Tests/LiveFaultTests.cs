/*
 * Starts faults on a live connection of a running test server and checks both what the client sees
 * and what the connection records. Each test first gets normal heartbeat answers over TCP, then
 * takes the server's single connection and calls BeginFault on it. Client-side closing or silence
 * is then matched with server-side state.
 */
using GameHall.DevServer.Faults;
using GameHall.DevServer.Net;

namespace GameHall.Tests.DevServer;

/// <summary>A fault begun on a connection that has been served normally so far (as in the middle of a game).</summary>
public sealed class LiveFaultTests
{
    [Fact]
    public async Task Close_begun_mid_connection_closes_it_with_the_fault_plan_as_the_reason()
    {
        await using var server = await TestServer.StartAsync();
        // Hooked up before the client connects, so the close cannot be missed; asynchronous
        // continuations keep the test from resuming inside the server's event call.
        var closed = new TaskCompletionSource<DevConnection>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.ConnectionClosed += c => closed.TrySetResult(c);
        await using var client = await RawClient.ConnectAsync(server, TransportKind.Tcp);
        for (int i = 1; i <= 3; i++)
        {
            await client.SendAsync(RawClient.Heartbeat(i, i));
            Assert.Equal((long)i, (await client.ReceiveAsync()).TransId);
        }
        var connection = server.Connections.Single();

        // No packet follows the three already answered, yet the close must come: the plan's count
        // of 5 ends as the 0 asserted below.
        connection.BeginFault(FaultPlan.CloseAfter(5));
        Assert.True(await client.WaitClosedByServerAsync());
        await client.DisposeAsync();
        Assert.Equal(CloseReason.FaultPlan, (await closed.Task.WaitAsync(RawClient.DefaultTimeout)).CloseReason);
        Assert.Equal(0, connection.Fault!.AfterPackets);
    }

    [Fact]
    public async Task Stop_answering_begun_mid_connection_answers_nothing_more_and_a_bad_plan_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await RawClient.ConnectAsync(server, TransportKind.Tcp);
        await client.SendAsync(RawClient.Heartbeat(1, 1));
        Assert.Equal(1L, (await client.ReceiveAsync()).TransId);
        var connection = server.Connections.Single();

        Assert.Throws<ArgumentOutOfRangeException>(() => connection.BeginFault(new FaultPlan { Kind = FaultKind.Delay, Delay = TimeSpan.FromHours(1) }));
        // A refused plan must leave no fault behind.
        Assert.Null(connection.Fault);
        connection.BeginFault(FaultPlan.StopAnsweringAfter(0));
        await client.SendAsync(RawClient.Heartbeat(2, 2));
        // Waiting for the count first proves the heartbeat was read, so the silence below is not
        // mere slowness.
        await TestServer.WaitUntilAsync(() => connection.PacketsUnanswered == 1, "the second heartbeat read and left");
        Assert.True(await client.StaysSilentAsync(TimeSpan.FromMilliseconds(150)));
        Assert.True(connection.IsOpen);
    }
}
