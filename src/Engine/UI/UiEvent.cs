namespace GameHall.Engine.UI;

/// <summary>
/// A list of listeners that a control calls when something happens (a click, a new value). Invoking
/// allocates nothing and is safe while listeners add or remove themselves; a throwing listener is
/// logged and the rest still run.
/// </summary>
public sealed class UiEvent
{
    private Action[] m_Listeners = Array.Empty<Action>();

    public int ListenerCount => m_Listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners = [.. m_Listeners, listener];
    }

    /// <summary>Removes the last matching listener, if any.</summary>
    public void RemoveListener(Action listener) => m_Listeners = ListenerArrays.Remove(m_Listeners, listener);

    public void RemoveAllListeners() => m_Listeners = Array.Empty<Action>();

    public void Invoke()
    {
        foreach (var listener in m_Listeners)
        {
            try { listener(); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }
}

/// <summary>A <see cref="UiEvent"/> whose listeners take the new value.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] m_Listeners = Array.Empty<Action<T>>();

    public int ListenerCount => m_Listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners = [.. m_Listeners, listener];
    }

    public void RemoveListener(Action<T> listener) => m_Listeners = ListenerArrays.Remove(m_Listeners, listener);

    public void RemoveAllListeners() => m_Listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        foreach (var listener in m_Listeners)
        {
            try { listener(value); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }
}

internal static class ListenerArrays
{
    public static TDelegate[] Remove<TDelegate>(TDelegate[] listeners, TDelegate listener) where TDelegate : Delegate
    {
        int index = Array.LastIndexOf(listeners, listener);
        if (index < 0) return listeners;
        var copy = new TDelegate[listeners.Length - 1];
        Array.Copy(listeners, 0, copy, 0, index);
        Array.Copy(listeners, index + 1, copy, index, copy.Length - index);
        return copy;
    }
}
