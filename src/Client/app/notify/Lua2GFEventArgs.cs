using GameHall.Framework;

namespace Game;

/// <summary>
/// The script-to-host event of the event pool. Senders pass a string or an object array as <see cref="param"/>.
/// Records come from the reference pool and go back after dispatch, so handlers copy what they keep.
/// </summary>
public sealed class Lua2GFEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(Lua2GFEventArgs).GetHashCode();

    public override int Id => EventId;

    /// <summary>A <see cref="Lua2GFEventType"/> value.</summary>
    public int MsgType { get; set; }

    public object? param { get; set; }

    public static Lua2GFEventArgs Create(int msgType, object? param)
    {
        var e = ReferencePool.Acquire<Lua2GFEventArgs>();
        e.MsgType = msgType;
        e.param = param;
        return e;
    }

    public override void Clear()
    {
        MsgType = 0;
        param = null;
    }
}
