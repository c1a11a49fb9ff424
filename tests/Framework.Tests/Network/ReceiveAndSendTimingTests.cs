/*
 * Drives a real TCP channel against a socket that the test controls byte by byte. ConnectRaw opens
 * the channel to a loopback listener, keeps the accepted socket in m_Peer and hands back a
 * Recorder of the dispatched packets. WideHelper.Frame supplies the wire format for both
 * directions: the tests use it to write what the channel receives and to check what the channel
 * sends. Nothing arrives by itself: frames must be run, through Pump or Host.Step, for the channel
 * to make progress.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using GameHall.Engine;
using GameHall.Engine.Hosting;
using GameHall.Framework.Network;

namespace GameHall.Tests.Network;

/// <summary>
/// The TCP channel against a raw socket the test writes by hand: how received bytes are cut into packets
/// whatever the reads deliver, how the stream ending inside a packet is reported, and when a frame's sends
/// reach the wire.
/// </summary>
public sealed class ReceiveAndSendTimingTests : ChannelFixture
{
    /// <summary>
    /// Port 0 lets the system pick a free port. The real number is known only after Start, so the
    /// constructor starts the listener before ConnectRaw reads LocalEndpoint.
    /// </summary>
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Null until ConnectRaw has accepted the connection, which is why disposal uses a null check.
    /// </summary>
    private Socket? m_Peer;

    public ReceiveAndSendTimingTests() => m_Listener.Start();

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        m_Peer?.Dispose();
        m_Listener.Stop();
    }

    private (INetworkChannel Channel, WideHelper Helper, Recorder Packets) ConnectRaw()
    {
        var helper = new WideHelper();
        var channel = Network.CreateNetworkChannel("raw", ServiceType.Tcp, helper);
        var packets = new Recorder(WideHelper.Id);
        channel.RegisterHandler(packets);
        channel.Connect(IPAddress.Loopback, ((IPEndPoint)m_Listener.LocalEndpoint).Port);
        // The listener is already listening, so a connection that arrives before this call waits
        // in its backlog and is not lost.
        var accept = m_Listener.AcceptSocketAsync();
        // Both ends must be ready: the accepted socket to write with, and the channel's own
        // "connected" event.
        Pump(() => accept.IsCompleted && Events.Contains("connected"), "the raw connection");
        m_Peer = accept.GetAwaiter().GetResult();
        // Turns off the merging of small writes, so that one-byte sends are not held back and
        // joined into larger segments.
        m_Peer.NoDelay = true;
        return (channel, helper, packets);
    }

    /// <summary>Contents of 0 to 97 bytes, then one far larger than the receive buffer, then small ones again.</summary>
    private static List<byte[]> Contents()
    {
        // The fixed seed gives the same bytes on each run, so a failing packet index can be
        // reproduced.
        var random = new Random(7);
        var list = new List<byte[]>();
        // The remainder runs through 0 to 97 seven times and then 0 to 13, so empty contents turn
        // up between full ones, at 0, 98, 196 and so on.
        for (int i = 0; i < 700; i++) list.Add(Bytes(random, i % 98));
        list.Add(Bytes(random, 200_000));
        for (int i = 0; i < 50; i++) list.Add(Bytes(random, i));
        return list;
    }

    private static byte[] Bytes(Random random, int length)
    {
        var b = new byte[length];
        random.NextBytes(b);
        return b;
    }

    [Theory]
    [InlineData(0)]      // everything in one write
    [InlineData(1)]      // one byte at a time
    [InlineData(7)]      // cuts that fall anywhere in headers and contents
    [InlineData(70_001)] // cuts just past the receive buffer's size
    public async Task Packets_come_out_whole_and_in_order_however_the_bytes_are_cut(int chunk)
    {
        var (_, _, packets) = ConnectRaw();
        var contents = Contents();
        // The index serves as the packet id, so the ids reveal a lost, repeated or reordered
        // packet. The 751 packets take 240,595 bytes, 6,008 of them headers.
        byte[] wire = contents.SelectMany((c, i) => WideHelper.Frame(i, c)).ToArray();

        // Send can block while the socket buffers are full, so the writing runs apart from the
        // thread that pumps frames.
        var writer = Task.Run(() =>
        {
            // Zero needs its own branch, as a step of 0 would never advance the loop. Math.Min
            // shortens the last slice: with 70,001 there are three full writes and one of 30,592
            // bytes.
            if (chunk == 0) m_Peer!.Send(wire);
            else for (int at = 0; at < wire.Length; at += chunk) m_Peer!.Send(wire.AsSpan(at, Math.Min(chunk, wire.Length - at)));
        });
        // An error also ends the wait, because the full count might then never be reached; the
        // assertion below reports it.
        Pump(() => packets.Packets.Count == contents.Count || Events.Any(e => e.StartsWith("error")), "every packet");
        // Brings an exception from the writing task into the test.
        await writer;

        Assert.DoesNotContain(Events, e => e.StartsWith("error"));
        for (int i = 0; i < contents.Count; i++)
        {
            Assert.Equal(i, packets.Packets[i].TransId);
            Assert.True(contents[i].AsSpan().SequenceEqual(packets.Packets[i].Content), $"packet {i} differs");
        }
    }

    [Theory]
    [InlineData(5, 0, "closed", null)]
    [InlineData(5, 3, "error:ReceiveError", "The connection closed inside a packet header (3 of 8 bytes).")]
    [InlineData(5, 8 + 2, "error:ReceiveError", "The connection closed inside a packet (2 of 5 content bytes).")]
    [InlineData(100_000, 8 + 70_000, "error:ReceiveError", "The connection closed inside a packet (70000 of 100000 content bytes).")]
    public void The_stream_ending_between_packets_closes_and_inside_one_is_a_receive_error(int length, int partial, string expected, string? message)
    {
        var (_, _, packets) = ConnectRaw();
        byte[] whole = WideHelper.Frame(1, new byte[3]);
        // The partial count includes the 8 header bytes: 3 stops inside the header, 8 + 2 leaves
        // two content bytes, and 0 adds nothing, so the stream ends on a packet boundary.
        byte[] cut = WideHelper.Frame(2, new byte[length]).AsSpan(0, partial).ToArray();

        m_Peer!.Send(whole.Concat(cut).ToArray());
        // Ends only the sending direction. The channel reads the bytes already sent and then sees
        // the end of the stream.
        m_Peer.Shutdown(SocketShutdown.Send);
        Pump(() => Events.Contains(expected), expected);

        // What came whole before the end is dispatched first.
        Assert.Single(packets.Packets);
        // The clean close has no message to look for.
        if (message != null) Assert.Contains(message, ErrorMessages);
    }

    [Fact]
    public void A_packet_sent_during_a_frame_is_on_the_wire_when_the_frame_ends()
    {
        var (channel, _, _) = ConnectRaw();
        // Keeps the step idle until the test arms it, and is cleared on use so that the packet is
        // sent once.
        bool send = false;
        using var step = World.Frame.Add(FrameStage.GameComponents, () =>
        {
            if (!send) return;
            send = false;
            channel.Send(new TestPacket(WideHelper.Id, 42, new byte[] { 1, 2, 3 }));
        });

        send = true;
        Host.Step();

        // No further frame runs: the bytes must already be on their way.
        m_Peer!.ReceiveTimeout = 15_000;
        // Eight header bytes and three content bytes.
        var got = new byte[11];
        int read = 0;
        // TCP may deliver the 11 bytes in several pieces. Receive returns 0 when the other side
        // has closed, and the assertion then stops a loop that would not end.
        while (read < got.Length)
        {
            int n = m_Peer.Receive(got, read, got.Length - read, SocketFlags.None);
            Assert.True(n > 0, "the connection closed");
            read += n;
        }
        Assert.Equal(WideHelper.Frame(42, new byte[] { 1, 2, 3 }), got);
    }

    /// <summary>Packets of a 4-byte content length and a 4-byte id (so contents may exceed 64 KiB); no heartbeat.</summary>
    private sealed class WideHelper : INetworkChannelHelper
    {
        /// <summary>
        /// The Recorder is registered for this id and DeserializePacket stamps it on each packet it
        /// builds; the two must agree for packets to reach the Recorder.
        /// </summary>
        public const int Id = 9;

        /// <summary>
        /// Must equal the prefix that Frame writes and DeserializePacketHeader reads.
        /// </summary>
        public int PacketHeaderLength => 8;
        public bool CanSendHeartbeat => false;
        public void Initialize(INetworkChannel networkChannel) { }
        public void Shutdown() { }
        public void PrepareForConnecting() { }
        public bool SendHeartBeat() => false;

        /// <summary>
        /// Id 42 with content 1, 2, 3 becomes 00 00 00 03, 00 00 00 2A, 01 02 03. The length counts
        /// the content only. The id is narrowed to 32 bits, so it must fit an int to come back
        /// unchanged.
        /// </summary>
        public static byte[] Frame(long transId, byte[] content)
        {
            var bytes = new byte[8 + content.Length];
            BinaryPrimitives.WriteInt32BigEndian(bytes, content.Length);
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), (int)transId);
            content.CopyTo(bytes, 8);
            return bytes;
        }

        public bool Serialize(Packet packet, Stream destination)
        {
            var p = (TestPacket)packet;
            destination.Write(Frame(p.TransId, p.Content));
            return true;
        }

        public IPacketHeader? DeserializePacketHeader(Stream source, out object? customErrorData)
        {
            customErrorData = null;
            Span<byte> b = stackalloc byte[8];
            source.ReadExactly(b);
            return new Header(BinaryPrimitives.ReadInt32BigEndian(b), BinaryPrimitives.ReadInt32BigEndian(b[4..]));
        }

        public Packet? DeserializePacket(IPacketHeader packetHeader, Stream source, out object? customErrorData)
        {
            customErrorData = null;
            var header = (Header)packetHeader;
            var content = new byte[header.ContentLength];
            // Reads from the beginning wherever the stream stands, so the source must be seekable
            // and hold the content, without the header, from its first byte.
            source.Position = 0;
            source.ReadExactly(content);
            return new TestPacket(Id, header.TransId, content);
        }

        private sealed record Header(int ContentLength, int TransId) : IPacketHeader;
    }
}
