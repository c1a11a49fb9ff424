using GameHall.Engine;

namespace GameHall.Framework.UI;

/// <summary>A group helper that only keeps the depth; the client's own helper also sorts the group's canvas.</summary>
public sealed class DefaultUIGroupHelper : Behaviour, IUIGroupHelper
{
    public int Depth { get; private set; }

    public void SetDepth(int depth) => Depth = depth;
}
