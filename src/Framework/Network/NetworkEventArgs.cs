/*
 * Carries the five channel events from the network manager to event pool subscribers as objects
 * taken from ReferencePool. NetworkComponent's handlers call a static Create, which acquires an
 * instance and fills it, then fire the result into the event pool. Subscribers tell the types
 * apart by Id, which returns the type's static EventId. Clear undoes what Create set, so a
 * property added to a type has to be handled in both.
 */
using System.Net.Sockets;

namespace GameHall.Framework.Network;

/// <summary>The channel's connection is open.</summary>
public sealed class NetworkConnectedEventArgs : GameEventArgs
{
    /// <summary>
    /// Taken from the runtime type object, so it is the same for all instances but may differ
    /// between runs; don't save it or send it to a peer.
    /// </summary>
    public static readonly int EventId = typeof(NetworkConnectedEventArgs).GetHashCode();

    public override int Id => EventId;

    /// <summary>
    /// Null until Create fills it and again after Clear, so a subscriber that needs the channel
    /// later should keep the channel, not this object.
    /// </summary>
    public INetworkChannel? NetworkChannel { get; private set; }

    public static NetworkConnectedEventArgs Create(INetworkChannel channel)
    {
        var e = ReferencePool.Acquire<NetworkConnectedEventArgs>();
        e.NetworkChannel = channel;
        return e;
    }

    /// <summary>
    /// Drops the reference so that a cleared instance does not keep a channel alive.
    /// </summary>
    public override void Clear() => NetworkChannel = null;
}

/// <summary>The peer closed the channel's connection, or the channel was closed while connected.</summary>
public sealed class NetworkClosedEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(NetworkClosedEventArgs).GetHashCode();

    public override int Id => EventId;

    public INetworkChannel? NetworkChannel { get; private set; }

    public static NetworkClosedEventArgs Create(INetworkChannel channel)
    {
        var e = ReferencePool.Acquire<NetworkClosedEventArgs>();
        e.NetworkChannel = channel;
        return e;
    }

    public override void Clear() => NetworkChannel = null;
}

/// <summary>A heartbeat fell due and nothing had arrived since the previous one.</summary>
public sealed class NetworkMissHeartBeatEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(NetworkMissHeartBeatEventArgs).GetHashCode();

    public override int Id => EventId;

    public INetworkChannel? NetworkChannel { get; private set; }

    /// <summary>
    /// The count as it stood when the event was raised; it is copied in, so later misses don't
    /// change it.
    /// </summary>
    public int MissCount { get; private set; }

    public static NetworkMissHeartBeatEventArgs Create(INetworkChannel channel, int missCount)
    {
        var e = ReferencePool.Acquire<NetworkMissHeartBeatEventArgs>();
        e.NetworkChannel = channel;
        e.MissCount = missCount;
        return e;
    }

    public override void Clear()
    {
        NetworkChannel = null;
        MissCount = 0;
    }
}

/// <summary>The channel failed; every error but a serialize error has ended its connection.</summary>
public sealed class NetworkErrorEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(NetworkErrorEventArgs).GetHashCode();

    public override int Id => EventId;

    public INetworkChannel? NetworkChannel { get; private set; }

    public NetworkErrorCode ErrorCode { get; private set; }

    public SocketError SocketErrorCode { get; private set; }

    /// <summary>
    /// Starts empty and is cleared to empty, not null, to honour the non-nullable type.
    /// </summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    public static NetworkErrorEventArgs Create(INetworkChannel channel, NetworkErrorCode errorCode, SocketError socketErrorCode, string errorMessage)
    {
        var e = ReferencePool.Acquire<NetworkErrorEventArgs>();
        e.NetworkChannel = channel;
        e.ErrorCode = errorCode;
        e.SocketErrorCode = socketErrorCode;
        e.ErrorMessage = errorMessage;
        return e;
    }

    /// <summary>
    /// Returns to the state of a new instance: Unknown and Success are both 0, the enum defaults.
    /// </summary>
    public override void Clear()
    {
        NetworkChannel = null;
        ErrorCode = NetworkErrorCode.Unknown;
        SocketErrorCode = SocketError.Success;
        ErrorMessage = string.Empty;
    }
}

/// <summary>The helper reported custom error data while decoding.</summary>
public sealed class NetworkCustomErrorEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(NetworkCustomErrorEventArgs).GetHashCode();

    public override int Id => EventId;

    public INetworkChannel? NetworkChannel { get; private set; }

    /// <summary>
    /// May be null even in a filled event, since the manager passes on the helper's data unchecked.
    /// </summary>
    public object? CustomErrorData { get; private set; }

    public static NetworkCustomErrorEventArgs Create(INetworkChannel channel, object? customErrorData)
    {
        var e = ReferencePool.Acquire<NetworkCustomErrorEventArgs>();
        e.NetworkChannel = channel;
        e.CustomErrorData = customErrorData;
        return e;
    }

    public override void Clear()
    {
        NetworkChannel = null;
        CustomErrorData = null;
    }
}
