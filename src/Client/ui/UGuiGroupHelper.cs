using GameHall.Engine;
using GameHall.Engine.UI;
using GameHall.Framework.UI;

namespace Game;

/// <summary>
/// The client's helper object of a UI group: the group gets its own canvas sorting at depth × 1000, so every
/// form of a deeper group draws above every form of a shallower one.
/// </summary>
public sealed class UGuiGroupHelper : Behaviour, IUIGroupHelper
{
    public const int DepthFactor = 1000;

    private int m_Depth;
    private Canvas? m_CachedCanvas;

    public int Depth => m_Depth;

    protected override void OnAwake()
    {
        m_CachedCanvas = SceneObject.GetOrAddComponent<Canvas>();
        SceneObject.GetOrAddComponent<GraphicRaycaster>();
    }

    protected override void OnStart()
    {
        var canvas = m_CachedCanvas ??= SceneObject.GetOrAddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = DepthFactor * m_Depth;
        SceneObject.EnsureRectTransform().StretchToParent();
    }

    public void SetDepth(int depth)
    {
        m_Depth = depth;
        var canvas = m_CachedCanvas ??= SceneObject.GetOrAddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = DepthFactor * depth;
    }
}
