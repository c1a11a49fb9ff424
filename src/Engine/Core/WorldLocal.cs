namespace GameHall.Engine;

/// <summary>
/// A piece of engine state that belongs to one world: made on first use, and made afresh after
/// <see cref="World.Reset"/> (the old one is simply dropped with the old world).
/// </summary>
internal sealed class WorldLocal<T> where T : class
{
    private readonly Func<T> m_Factory;
    private T? m_Value;
    private int m_Generation = -1;

    public WorldLocal(Func<T> factory) => m_Factory = factory;

    public T Value
    {
        get
        {
            if (m_Value == null || m_Generation != World.Generation)
            {
                m_Generation = World.Generation;
                m_Value = null;
                m_Value = m_Factory();
            }
            return m_Value;
        }
    }

    /// <summary>The current world's value when it has been made, without making it.</summary>
    public T? Existing => m_Generation == World.Generation ? m_Value : null;
}
