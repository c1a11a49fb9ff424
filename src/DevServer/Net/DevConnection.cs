using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Authentication;
using System.Threading.Channels;
using GameHall.DevServer.Faults;
using GameHall.DevServer.Wire;

namespace GameHall.DevServer.Net;

/// <summary>
/// One client connection: its little state (player id, counters), its fault plan, and the two loops
/// that serve it. The receive loop frames packets and runs their handlers in arrival order; the send
/// loop writes answers in the order they were made, applying the fault plan.
/// </summary>
public sealed class DevConnection
{
    // A connection closing on its own gives its last answers this long to leave.
    private static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(5);

    private readonly DevGameServer m_Server;
    private readonly PacketLink m_Link;
    // HTTP sessions hand their answers to the exchange in progress instead of writing them to a link.
    private readonly Action<int, long, byte[]>? m_AnswerSink;
    private readonly Channel<Outgoing> m_Outbound = Channel.CreateUnbounded<Outgoing>(
        new UnboundedChannelOptions { SingleReader = true, SingleWriter = false });
    private readonly CancellationTokenSource m_Cancel = new();
    private readonly TaskCompletionSource m_Closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool m_FaultActive;
    private volatile FaultPlan? m_Fault;
    private volatile string? m_CloseDescription;
    private int m_StallWritten;
    private volatile Task? m_Sender;
    private volatile string? m_PlayerId;
    private int m_CloseReason;
    private long m_PacketsReceived;
    private long m_PacketsHandled;
    private long m_PacketsIgnored;
    private long m_PacketsUnanswered;
    private long m_PacketsSent;
    private long m_HeartbeatsAnswered;
    private long m_FaultCounter;

    internal DevConnection(DevGameServer server, long id, TransportKind transport, EndPoint? remote, PacketLink link, FaultPlan? fault)
    {
        m_Server = server;
        m_Link = link;
        Id = id;
        Transport = transport;
        RemoteEndPoint = remote;
        m_Fault = fault is { Kind: not FaultKind.None } ? fault : null;
        OpenedAt = server.Time.GetUtcNow();
        link.StallTimeout = server.Options.PartialPacketTimeout;
        link.Time = server.Time;
    }

    /// <summary>A player's session of the HTTP bridge: no link and no loops; answers go to <paramref name="answerSink"/>.</summary>
    internal DevConnection(DevGameServer server, long id, EndPoint? remote, Action<int, long, byte[]> answerSink)
        : this(server, id, TransportKind.Http, remote, DetachedLink.Instance, null)
    {
        m_AnswerSink = answerSink;
    }

    public long Id { get; }

    public TransportKind Transport { get; }

    public EndPoint? RemoteEndPoint { get; }

    public DateTimeOffset OpenedAt { get; }

    /// <summary>The fault plan of this connection, or null when it is served normally.</summary>
    public FaultPlan? Fault => m_Fault;

    /// <summary>What the close line said (why the connection ended); null while it is open.</summary>
    public string? CloseDescription => m_CloseDescription;

    /// <summary>
    /// Makes <paramref name="plan"/> this connection's fault from now on, whatever was served before (a fault
    /// striking in the middle of a game). <see cref="FaultKind.Close"/> closes at once, after what is queued.
    /// </summary>
    public void BeginFault(FaultPlan plan)
    {
        plan.Validate();
        m_Fault = plan with { AfterPackets = 0 };
        m_FaultActive = plan.Kind != FaultKind.None;
        Log.Info("[devserver] {0} fault plan {1} begins", this, plan.Kind);
        if (plan.Kind != FaultKind.Close) return;
        SetReason(CloseReason.FaultPlan);
        Close();
    }

    /// <summary>Set by the login handler once the player is known.</summary>
    public string? PlayerId { get => m_PlayerId; set => m_PlayerId = value; }

    /// <summary>Free per-connection state for game handlers.</summary>
    public ConcurrentDictionary<string, object?> Items { get; } = new();

    public long PacketsReceived => Interlocked.Read(ref m_PacketsReceived);

    /// <summary>Packets that reached a handler.</summary>
    public long PacketsHandled => Interlocked.Read(ref m_PacketsHandled);

    /// <summary>Packets whose id has no handler: logged and dropped.</summary>
    public long PacketsIgnored => Interlocked.Read(ref m_PacketsIgnored);

    /// <summary>Packets read but left unanswered by the fault plan.</summary>
    public long PacketsUnanswered => Interlocked.Read(ref m_PacketsUnanswered);

    /// <summary>Answers (or fault bytes standing in for them) written to the client.</summary>
    public long PacketsSent => Interlocked.Read(ref m_PacketsSent);

    public long HeartbeatsAnswered => Interlocked.Read(ref m_HeartbeatsAnswered);

    public long BytesReceived => m_Link.BytesReceived;

    public long BytesSent => m_Link.BytesSent;

    public bool IsOpen => !m_Closed.Task.IsCompleted;

    public CloseReason CloseReason => (CloseReason)Volatile.Read(ref m_CloseReason);

    /// <summary>Completes once the connection is closed and released.</summary>
    public Task Completion => m_Closed.Task;

    public override string ToString() => $"{TransportName(Transport)}#{Id} {RemoteEndPoint}";

    /// <summary>
    /// Queues a packet to this client (an answer, or a message the server starts). Answers of a
    /// closed connection are dropped. Content too large for the format is refused with an error log.
    /// </summary>
    public bool Send(int msgId, long transId, ReadOnlySpan<byte> content)
    {
        if (m_AnswerSink != null)
        {
            if (msgId <= 0)
            {
                Log.Error("[devserver] {0} refused to send message {1}: message ids are positive", this, msgId);
                return false;
            }
            m_AnswerSink(msgId, transId, content.ToArray());
            Interlocked.Increment(ref m_PacketsSent);
            return true;
        }
        byte[] packet;
        try
        {
            packet = PacketFormat.EncodeServerPacket(transId, msgId, content);
        }
        catch (ArgumentException e)
        {
            Log.Error("[devserver] {0} refused to send message {1}: {2}", this, msgId, e.Message);
            return false;
        }
        bool faulted = m_FaultActive;
        // A server that stopped answering sends nothing at all, pushes included; one stalled inside a
        // packet can send nothing after it either.
        if (faulted && Fault!.Kind == FaultKind.StopAnswering) return false;
        if (faulted && Fault!.Kind == FaultKind.StallMidPacket && Volatile.Read(ref m_StallWritten) != 0) return false;
        var due = faulted && Fault!.Kind == FaultKind.Delay ? m_Server.Time.GetUtcNow() + Fault.Delay : default;
        return m_Outbound.Writer.TryWrite(new Outgoing(packet, transId, msgId, faulted, due));
    }

    /// <summary>Closes after the answers already queued have been written.</summary>
    public void Close()
    {
        SetReason(CloseReason.ClosedByServer);
        m_Outbound.Writer.TryComplete();
        _ = Task.Run(async () =>
        {
            try
            {
                // The receive loop keeps reading until the client answers the close; if it never
                // does, the connection is dropped.
                if (m_Sender is { } sender) await sender.WaitAsync(DrainTimeout);
                await m_Link.ShutdownOutputAsync(CloseReason.ClosedByServer, "closed by the server", m_Cancel.Token);
                await Task.Delay(DrainTimeout, m_Cancel.Token);
            }
            catch (Exception e) when (e is TimeoutException or OperationCanceledException or ObjectDisposedException)
            {
            }
            if (IsOpen) Abort();
        });
    }

    /// <summary>Drops the connection at once.</summary>
    public void Abort()
    {
        SetReason(CloseReason.ClosedByServer);
        m_Cancel.Cancel();
        m_Link.Abort();
    }

    internal void NotePacketReceived(bool handled)
    {
        Interlocked.Increment(ref m_PacketsReceived);
        Interlocked.Increment(ref handled ? ref m_PacketsHandled : ref m_PacketsIgnored);
    }

    internal void NoteHeartbeat() => Interlocked.Increment(ref m_HeartbeatsAnswered);

    internal async Task RunAsync(CancellationToken serverStopping)
    {
        using var stopRegistration = serverStopping.Register(() =>
        {
            SetReason(CloseReason.ServerStopping);
            m_Cancel.Cancel();
        });
        var token = m_Cancel.Token;
        var sender = Task.Run(() => SendLoopAsync(token));
        m_Sender = sender;
        string closeText = "closed";
        try
        {
            if (Fault is { Kind: FaultKind.Close, AfterPackets: 0 })
            {
                SetReason(CloseReason.FaultPlan);
                closeText = "fault plan: close at once";
            }
            else
            {
                closeText = await ReceiveLoopAsync(token);
            }
        }
        catch (PacketStalledException e)
        {
            SetReason(CloseReason.Stalled);
            closeText = e.Message;
            Log.Warning("[devserver] {0} timed out inside a packet, dropping it: {1}", this, e.Message);
        }
        catch (BadPacketException e)
        {
            SetReason(CloseReason.BadInput);
            closeText = e.Message;
            Log.Error("[devserver] {0} sent bad input, dropping it: {1}", this, e.Message);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            SetReason(CloseReason.ServerStopping);
        }
        catch (Exception e) when (e is IOException or SocketException or WebSocketException or ObjectDisposedException or AuthenticationException)
        {
            SetReason(CloseReason.TransportError);
            closeText = e.Message;
            Log.Info("[devserver] {0} connection lost: {1}", this, e.Message);
        }
        catch (Exception e)
        {
            SetReason(CloseReason.TransportError);
            closeText = e.Message;
            Log.Error("[devserver] {0} failed: {1}", this, e);
        }
        await FinishAsync(sender, closeText);
    }

    private async Task<string> ReceiveLoopAsync(CancellationToken token)
    {
        while (true)
        {
            var received = await m_Link.ReceiveAsync(token);
            if (received is not { } packet)
            {
                SetReason(CloseReason.ClientClosed);
                return "closed by the client";
            }
            long count = Interlocked.Increment(ref m_PacketsReceived);
            if (Fault != null && count > Fault.AfterPackets) m_FaultActive = true;

            if (m_FaultActive && Fault!.Kind == FaultKind.StopAnswering)
            {
                Interlocked.Increment(ref m_PacketsUnanswered);
            }
            else if (await m_Server.DispatchAsync(this, packet))
            {
                Interlocked.Increment(ref m_PacketsHandled);
            }
            else
            {
                Interlocked.Increment(ref m_PacketsIgnored);
            }
            m_Server.RaisePacketProcessed(this, packet);

            if (Fault is { Kind: FaultKind.Close } && count >= Fault.AfterPackets)
            {
                SetReason(CloseReason.FaultPlan);
                return $"fault plan: close after {Fault.AfterPackets} packets";
            }
        }
    }

    private async Task FinishAsync(Task sender, string closeText)
    {
        m_Outbound.Writer.TryComplete();
        var reason = CloseReason;
        bool orderly = reason is CloseReason.FaultPlan or CloseReason.ClosedByServer or CloseReason.ClientClosed or CloseReason.BadInput;
        if (orderly && !m_Cancel.IsCancellationRequested)
        {
            // Let what was already answered leave before the close.
            if (await Task.WhenAny(sender, Task.Delay(DrainTimeout)) != sender) m_Cancel.Cancel();
        }
        else
        {
            m_Cancel.Cancel();
        }
        try { await sender; } catch { /* its failure was logged by the loop */ }

        if (orderly)
        {
            using var closeTimeout = new CancellationTokenSource(DrainTimeout);
            await m_Link.CloseAsync(reason, closeText, closeTimeout.Token);
        }
        else
        {
            m_Link.Abort();
        }
        m_CloseDescription = closeText;
        Log.Info("[devserver] {0} closed ({1}: {2}); packets in {3}, out {4}", this, reason, closeText, PacketsReceived, PacketsSent);
        m_Closed.TrySetResult();
        m_Cancel.Cancel();
        m_Server.OnConnectionClosed(this);
    }

    private async Task SendLoopAsync(CancellationToken token)
    {
        var reader = m_Outbound.Reader;
        try
        {
            while (await reader.WaitToReadAsync(token))
            {
                while (reader.TryRead(out var item))
                {
                    if (item.Faulted) await SendFaultedAsync(item, token);
                    else await m_Link.WriteAsync(item.Packet, token);
                    Interlocked.Increment(ref m_PacketsSent);
                }
                await m_Link.FlushAsync(token);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception e) when (e is IOException or SocketException or WebSocketException or ObjectDisposedException)
        {
            Log.Info("[devserver] {0} write failed: {1}", this, e.Message);
            SetReason(CloseReason.TransportError);
            // The receive loop may be waiting on a healthy-looking socket; end it too.
            m_Cancel.Cancel();
        }
    }

    private async ValueTask SendFaultedAsync(Outgoing item, CancellationToken token)
    {
        var plan = Fault!;
        await m_Link.FlushAsync(token);
        switch (plan.Kind)
        {
            case FaultKind.Delay:
                var wait = item.Due - m_Server.Time.GetUtcNow();
                if (wait > TimeSpan.Zero) await Task.Delay(wait, m_Server.Time, token);
                await m_Link.WriteAsync(item.Packet, token);
                break;
            case FaultKind.Drip:
                await m_Link.DripAsync(item.Packet, plan.DripInterval, m_Server.Time, token);
                break;
            case FaultKind.ShortLength:
                var header = new byte[PacketFormat.ServerHeaderLength];
                PacketFormat.WriteServerHeader(header, plan.ShortLength, item.TransId, item.MsgId);
                await m_Link.WriteAsync(header, token);
                break;
            case FaultKind.Garbage:
                var garbage = new byte[plan.GarbageLength];
                new Random(plan.GarbageSeed + (int)Interlocked.Increment(ref m_FaultCounter)).NextBytes(garbage);
                await m_Link.WriteAsync(garbage, token);
                break;
            case FaultKind.CorruptContent:
                await m_Link.WriteAsync(CorruptContent(item), token);
                break;
            case FaultKind.StallMidPacket:
                // Half of one packet (at least its first byte, never all of it); later answers were dropped by Send.
                if (Interlocked.Exchange(ref m_StallWritten, 1) == 0)
                    await m_Link.WriteUnfinishedAsync(item.Packet.AsMemory(0, Math.Max(1, item.Packet.Length / 2)), token);
                break;
            default:
                await m_Link.WriteAsync(item.Packet, token);
                break;
        }
        await m_Link.FlushAsync(token);
    }

    // A well-framed packet whose content starts with field tag 0, which no protocol-buffers reader accepts.
    private static byte[] CorruptContent(Outgoing item)
    {
        var content = item.Packet.AsSpan(PacketFormat.ServerHeaderLength);
        var corrupt = new byte[Math.Max(1, content.Length)];
        content.CopyTo(corrupt);
        corrupt[0] = 0;
        return PacketFormat.EncodeServerPacket(item.TransId, item.MsgId, corrupt);
    }

    private void SetReason(CloseReason reason) => Interlocked.CompareExchange(ref m_CloseReason, (int)reason, (int)CloseReason.None);

    private static string TransportName(TransportKind kind) => kind switch
    {
        TransportKind.Tcp => "tcp",
        TransportKind.Tls => "tls",
        TransportKind.WebSocket => "ws",
        TransportKind.Http => "http",
        _ => "wss",
    };

    private readonly record struct Outgoing(byte[] Packet, long TransId, int MsgId, bool Faulted, DateTimeOffset Due);
}
