/*
 * Checks the client's network glue without opening a channel connection of its own: handler
 * registration, heartbeats, packet decoding, dispatch by message id and the mapping from platform
 * to device type. The helper either gets a recording channel, whose lists show what it registered
 * and sent, or is driven through the transport interface with byte arrays. Dispatch tests collect
 * calls in a list and compare their order. The last test boots a whole client instead. Log and
 * pools are process-wide, so the class sits in the ProcessStatics collection, whose test classes
 * xUnit does not run in parallel with each other.
 */
using System.Net;
using Game;
using GameHall.Framework;
using GameHall.Framework.Network;
using GameHall.TestSupport;
using GameHall.Tests.Support;

namespace GameHall.Tests.Net;

/// <summary>The main channel's helper and message pool, against a channel that records what it is given.</summary>
[Collection(ProcessStatics.Name)]
public class ChannelHelperTests
{
    /// <summary>
    /// Keeps handlers, the default handler and sent packets in memory for the assertions.
    /// Connecting and enqueuing throw, because the helper has no reason to do either in the test
    /// that uses this channel.
    /// </summary>
    private sealed class RecordingChannel : INetworkChannel
    {
        public List<IPacketHandler> Handlers { get; } = new();
        public EventHandler<Packet>? Default { get; private set; }
        public List<Packet> Sent { get; } = new();
        public string Name => "recording";
        public ServiceType ServiceType => ServiceType.Tcp;
        /// <summary>
        /// Null despite the non-nullable type, so code that reads the helper back from this channel
        /// would fail.
        /// </summary>
        public INetworkChannelHelper Helper => null!;
        public bool Connected => false;
        public int SendPacketCount => Sent.Count;
        public int ReceivePacketCount => 0;
        public float HeartBeatInterval { get; set; } = 5f;
        public int MissHeartBeatCount => 0;
        public float HeartBeatElapseSeconds => 0f;
        public void RegisterHandler(IPacketHandler handler) => Handlers.Add(handler);
        public void SetDefaultHandler(EventHandler<Packet>? handler) => Default = handler;
        public void Connect(IPAddress ipAddress, int port, string? tlsHostName = null) => throw new NotSupportedException();
        public void Connect(string url) => throw new NotSupportedException();
        public void FailConnect(string message) => throw new NotSupportedException();
        public void Close() { }
        public void Send(Packet packet) => Sent.Add(packet);
        public void EnqueueReceivedPacket(Packet packet) => throw new NotSupportedException();
    }

    /// <summary>
    /// Derives from Packet but is not a NetMessage, which is what makes the helper refuse it both
    /// as a received and as an outgoing packet.
    /// </summary>
    private sealed class ForeignPacket : Packet
    {
        public override int Id => 7;
    }

    [Fact]
    public void Initialize_registers_the_host_handlers_and_hands_every_other_id_to_the_scripts()
    {
        using var log = new CapturedLog();
        var channel = new RecordingChannel();
        var helper = new NetworkChannelHelper();
        helper.Initialize(channel);
        // Sorting the ids first keeps the check independent of the order in which the helper
        // registers its handlers.
        Assert.Equal(new[] { 201, 202 }, channel.Handlers.Select(h => h.Id).Order());
        Assert.All(channel.Handlers, h => Assert.IsAssignableFrom<PacketHandlerBase>(h));
        Assert.NotNull(channel.Default);

        // No scripts yet: the message is dropped; a foreign packet is refused with a warning.
        channel.Default!(channel, NetSerializeUtil.GetCSNetMsg(203, new byte[] { 1 }));
        channel.Default!(channel, new ForeignPacket());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("foreign packet ForeignPacket", StringComparison.Ordinal));

        Assert.True(helper.SendHeartBeat());
        // Single also proves that neither the registration nor the two default-handler calls above
        // sent anything.
        var heartbeat = Assert.IsType<NetMessage>(Assert.Single(channel.Sent));
        Assert.Equal(Constant.CSMsg.CS_HEART_BEAT, heartbeat.Id);
        Assert.True(Com.Game.Proto.CSHeartbeat.ParseFrom(heartbeat.content).RequestTime > 1_600_000_000_000);

        // After the shutdown the helper has let go of its channel, so sending reports false
        // instead of throwing.
        helper.Shutdown();
        Assert.Null(helper.NetworkChannel);
        Assert.False(helper.SendMessage(heartbeat));
    }

    [Fact]
    public void The_transport_side_bridges_to_the_main_channel_packet_types()
    {
        using var log = new CapturedLog();
        // Typed as the interface, so the calls below are the ones the transport makes.
        INetworkChannelHelper helper = new NetworkChannelHelper();
        var stream = new MemoryStream();
        Assert.False(helper.Serialize(new ForeignPacket(), stream));
        // A refused packet must leave the stream untouched, or stray bytes would go out ahead of
        // the next packet.
        Assert.Equal(0, stream.Length);
        Assert.Contains((LogLevel.Warning, "Packet is invalid."), log.Lines);

        // A two-byte length, an eight-byte transaction id and a two-byte message id, all
        // big-endian, then the content. The length counts what follows it: 0x000B is 11, less 8
        // and 2 for the ids leaves 1 content byte. 0x00CB is 203.
        byte[] packet = { 0x00, 0x0B, 0, 0, 0, 0, 0, 0, 0, 9, 0x00, 0xCB, 0x5A };
        // The header stream ends after its 12 bytes; the content byte follows in a second stream,
        // just as header and body are decoded in two steps.
        var header = helper.DeserializePacketHeader(new MemoryStream(packet, 0, 12), out var custom);
        Assert.Null(custom);
        Assert.Equal(1, header!.ContentLength);
        var message = Assert.IsType<NetMessage>(helper.DeserializePacket(header, new MemoryStream(packet, 12, 1), out custom));
        Assert.Equal((203, 9L), (message.Id, message.TransId));
        Assert.Equal(new byte[] { 0x5A }, message.content);
    }

    [Fact]
    public void Network_event_handlers_run_in_order_and_may_unregister_themselves()
    {
        var helper = new NetworkChannelHelper();
        var calls = new List<string>();
        // Declared before it is assigned because the lambda captures the variable in order to
        // unregister itself by the same delegate instance.
        EventHandler<GameEventArgs>? first = null;
        first = (_, _) =>
        {
            calls.Add("first");
            helper.UnregisterNetworkMessage(1, first!);
        };
        helper.RegisterNetworkMessage(1, first);
        helper.RegisterNetworkMessage(1, (_, _) => calls.Add("second"));
        // Stands between two recording handlers, so "fourth" in the result shows that an exception
        // does not stop the handlers after it.
        helper.RegisterNetworkMessage(1, (_, _) => throw new InvalidOperationException("boom"));
        helper.RegisterNetworkMessage(1, (_, _) => calls.Add("fourth"));

        using (new CapturedLog())
        {
            // True means that handlers exist for the id; it stays true although one of them
            // throws.
            Assert.True(helper.HandleNetworkMessage(1, null, NetworkConnectedEventArgs.Create(null!)));
            Assert.True(helper.HandleNetworkMessage(1, null, NetworkConnectedEventArgs.Create(null!)));
        }
        // Round one gives first, second, fourth. The first handler removed itself while the list
        // was being run, without making the second one be skipped, so round two gives second,
        // fourth.
        Assert.Equal(new[] { "first", "second", "fourth", "second", "fourth" }, calls);
        Assert.False(helper.HandleNetworkMessage(2, null, NetworkConnectedEventArgs.Create(null!)));
    }

    [Fact]
    public void Server_messages_go_to_every_handler_of_their_id_else_to_the_default()
    {
        var seen = new List<string>();
        // The callback given to the constructor is the default, reached when an id has no
        // subscriber: 201 below, but not 202.
        var pool = new SCEventPool((_, m) => seen.Add("default:" + m.Id));
        pool.Subscribe(202, (_, m) => seen.Add("a:" + m.Id));
        pool.Subscribe(202, (_, _) => throw new InvalidOperationException("boom"));
        // Subscribed after the throwing handler, so "c:check" appears only if the pool carries on
        // past the exception.
        pool.Subscribe(202, (_, m) => seen.Add("c:" + m.scObject));
        using (new CapturedLog())
        {
            pool.FireNow(null, new SCMessage(202, "check"));
            pool.FireNow(null, new SCMessage(201, null));
        }
        Assert.Equal(new[] { "a:202", "c:check", "default:201" }, seen);
    }

    [Fact]
    public void A_net_message_can_come_from_the_reference_pool_and_its_header_tells_the_transport_the_content_length()
    {
        var message = ReferencePool.Acquire<NetMessage>();
        // Id and TransId are read through this header, so it has to be set before they are used.
        message.headerBase = new SCPacketHeader { MsgId = 203, TransId = 4, PacketLength = 13 };
        message.content = new byte[] { 1, 2, 3 };
        // The content length comes from the header, not from the array: 13 less 8 for the
        // transaction id and 2 for the message id is 3.
        Assert.Equal((203, 4L, 3), (message.Id, message.TransId, ((IPacketHeader)message.headerBase).ContentLength));
        // Released only after the last read, since a pooled object may be handed out again once it
        // is returned.
        ReferencePool.Release(message);
        Assert.Throws<ArgumentNullException>(() => new NetMessage().headerBase = null!);
    }

    /// <summary>
    /// Each row goes through two steps, engine platform to name and name to device type, so a
    /// renamed platform string breaks it too. The Linux player counts as Android, and the Mac
    /// editor gives the same type as the Mac player.
    /// </summary>
    [Theory]
    [InlineData(GameHall.Engine.PlatformKind.LinuxPlayer, DeviceType.Android)]
    [InlineData(GameHall.Engine.PlatformKind.WindowsPlayer, DeviceType.Windows)]
    [InlineData(GameHall.Engine.PlatformKind.MacPlayer, DeviceType.MacOS)]
    [InlineData(GameHall.Engine.PlatformKind.MacEditor, DeviceType.MacOS)]
    [InlineData(GameHall.Engine.PlatformKind.IPhone, DeviceType.IOS)]
    [InlineData(GameHall.Engine.PlatformKind.Android, DeviceType.Android)]
    public void Engine_platforms_map_to_device_types(GameHall.Engine.PlatformKind kind, DeviceType expected) =>
        Assert.Equal(expected, DeviceTypeUtil.GetDeviceType(DeviceTypeUtil.PlatformName(kind)));

    [Fact]
    public void The_start_up_connects_the_platform_and_the_client_version()
    {
        using var client = new ClientHarness();
        // One frame is run before the static helpers are compared with the values of the booted
        // client.
        client.Step();
        Assert.Equal(DeviceTypeUtil.PlatformName(GameHall.Engine.World.App.Platform), DeviceTypeUtil.CurrentPlatform());
        Assert.Equal(GameEntry.Platform!.GetClientVersion(), VersionResourceCheckSerialize.GetClientVersion());
    }
}
