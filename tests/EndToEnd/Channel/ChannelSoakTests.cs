/*
 * Opens the channels on one client, then drives connecting, sending and receiving through the
 * frame loop in Run. For each channel one list keeps the transaction ids as sent and another the
 * answers as a Recorder hears them; at the end both are compared index by index. Payload puts the
 * channel and the message number into the bytes, so an answer delivered to the wrong channel is
 * noticed as well.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using Game;
using GameHall.Framework.Network;

namespace GameHall.Tests.Channel;

/// <summary>
/// Many framework channels with the main channel's helper in one client, each pushing a thousand echoes
/// through the dev server: every answer must come back once, intact and in order. Bounded in wall time.
/// </summary>
public sealed class ChannelSoakTests
{
    private const int Channels = 200;
    private const int Messages = 1000;
    /// <summary>
    /// At most 100 messages per channel and frame, so sending the 1000 is spread over ten frames,
    /// with up to 20,000 messages going out in each.
    /// </summary>
    private const int BatchPerFrame = 100;
    /// <summary>
    /// One stopwatch covers both waits, so time spent connecting is taken from the time left for
    /// the echoes.
    /// </summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(90);

    [Theory]
    [InlineData(ServiceType.Tcp)]
    [InlineData(ServiceType.WebSocket)]
    public async Task Two_hundred_channels_each_get_a_thousand_echoes_back_in_order(ServiceType serviceType)
    {
        // Entering at the version check bypasses the connect procedure, which keeps the main
        // channel out of the measurement.
        await using var rig = await MainChannelRig.StartAsync(configure: c => c.EntranceProcedure = typeof(ProcedureCheckVersion).FullName!);
        rig.Client.Step(); // the registry fills on the first frame
        var network = GameEntry.Network!;
        var channels = new INetworkChannel[Channels];
        var helpers = new NetworkChannelHelper[Channels];
        var received = new List<NetMessage>[Channels];
        var sent = new List<long>[Channels];
        for (int c = 0; c < Channels; c++)
        {
            helpers[c] = new NetworkChannelHelper();
            channels[c] = network.CreateNetworkChannel("soak" + c, serviceType, helpers[c]);
            received[c] = new List<NetMessage>(Messages);
            sent[c] = new List<long>(Messages);
            // Registered before Connect, so that no answer can arrive without a handler.
            channels[c].RegisterHandler(new Recorder(MainChannelRig.EchoReplyId, received[c]));
            if (serviceType == ServiceType.Tcp) channels[c].Connect(IPAddress.Loopback, rig.Server.TcpPort);
            else channels[c].Connect($"ws://127.0.0.1:{rig.Server.WebSocketPort}/");
        }

        var watch = Stopwatch.StartNew();
        Run(rig, watch, () => channels.All(ch => ch.Connected), "every channel connected");
        // This condition also does the sending: Run evaluates it once before each frame, and once
        // a channel has sent its 1000 it only waits.
        Run(rig, watch, () =>
        {
            for (int c = 0; c < Channels; c++)
            {
                for (int n = 0; n < BatchPerFrame && sent[c].Count < Messages; n++)
                {
                    // The count of ids sent so far is the number of this message, so the payload
                    // must be built before the id is added.
                    var message = NetSerializeUtil.GetCSNetMsg(MainChannelRig.EchoId, Payload(c, sent[c].Count));
                    sent[c].Add(message.TransId);
                    helpers[c].SendMessage(message);
                }
            }
            // At least, not exactly: a duplicate must not keep the wait going until it times out.
            // The exact count is asserted after the extra frames, which give late duplicates time
            // to show up.
            return received.All(r => r.Count >= Messages);
        }, "every echo");
        rig.Client.RunFrames(4);

        for (int c = 0; c < Channels; c++)
        {
            Assert.Equal(Messages, received[c].Count);
            for (int i = 0; i < Messages; i++)
            {
                var message = received[c][i];
                Assert.True(message.TransId == sent[c][i] && message.content.AsSpan().SequenceEqual(Payload(c, i)),
                    $"channel {c}: answer {i} is out of order, duplicated or corrupt");
            }
            Assert.True(channels[c].Connected, $"channel {c} lost its connection");
        }
        Assert.DoesNotContain(rig.Client.Lines, l => l.Type is GameHall.Engine.LogType.Error or GameHall.Engine.LogType.Exception
            && l.Message.Contains("soak", StringComparison.Ordinal));
    }

    /// <summary>Frames until the condition holds, with a breath of wall time between frames for the sockets.</summary>
    private static void Run(MainChannelRig rig, Stopwatch watch, Func<bool> condition, string what)
    {
        while (!condition())
        {
            if (watch.Elapsed > Budget) throw new TimeoutException($"soak: timed out after {watch.Elapsed} waiting for {what}");
            Assert.True(rig.Client.Step(), "the client quit");
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Two big-endian 32-bit numbers: channel 3, message 258 gives 0 0 0 3 0 0 1 2.
    /// </summary>
    private static byte[] Payload(int channel, int i)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(bytes, channel);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), i);
        return bytes;
    }

    private sealed class Recorder : IPacketHandler
    {
        private readonly List<NetMessage> m_Into;

        public Recorder(int id, List<NetMessage> into)
        {
            Id = id;
            m_Into = into;
        }

        public int Id { get; }

        public void Handle(object sender, Packet packet) => m_Into.Add((NetMessage)packet);
    }
}
