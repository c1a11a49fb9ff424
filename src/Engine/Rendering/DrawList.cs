namespace GameHall.Engine.Rendering;

/// <summary>
/// The commands of one frame in drawing order: camera clears, then each camera's canvases, then the
/// overlay canvases, each in sorting order. The UI rebuilds it only when something changed, so a backend
/// may redraw the same list every frame; <see cref="Version"/> tells when it is new.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> m_Commands = new(256);

    public IReadOnlyList<DrawCommand> Commands => m_Commands;
    public int Count => m_Commands.Count;
    public DrawCommand this[int index] => m_Commands[index];

    /// <summary>Counts rebuilds.</summary>
    public int Version { get; private set; }

    internal void Begin()
    {
        m_Commands.Clear();
        Version++;
    }

    internal void Add(in DrawCommand command) => m_Commands.Add(command);

    /// <summary>The commands that come from one element, in order.</summary>
    public List<DrawCommand> For(object owner)
    {
        var result = new List<DrawCommand>();
        foreach (var c in m_Commands)
        {
            if (ReferenceEquals(c.Owner, owner)) result.Add(c);
        }
        return result;
    }
}
