namespace GameHall.Framework;

/// <summary>
/// Arguments of an event-pool event. Each kind has its own id; records come from the
/// <see cref="ReferencePool"/> and go back to it after dispatch, so handlers copy what they keep.
/// </summary>
public abstract class BaseEventArgs : EventArgs, IReference
{
    public abstract int Id { get; }
    public abstract void Clear();
}

/// <summary>Arguments of the events of the framework's event component.</summary>
public abstract class GameEventArgs : BaseEventArgs { }
