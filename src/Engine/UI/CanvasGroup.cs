namespace GameHall.Engine.UI;

/// <summary>
/// Settings for a whole subtree: its alpha multiplies into every graphic below, and it can make the
/// subtree non-interactable or transparent to raycasts. Groups nest (alphas multiply, and any group
/// that says no wins) unless a group ignores the ones above it.
/// </summary>
public sealed class CanvasGroup : UiBehaviour
{
    private float m_Alpha = 1f;
    private bool m_Interactable = true;
    private bool m_BlocksRaycasts = true;
    private bool m_IgnoreParentGroups;

    public float Alpha { get => m_Alpha; set => SetLayoutProperty(ref m_Alpha, Math.Clamp(value, 0f, 1f)); }
    public bool Interactable { get => m_Interactable; set => SetLayoutProperty(ref m_Interactable, value); }
    public bool BlocksRaycasts { get => m_BlocksRaycasts; set => SetLayoutProperty(ref m_BlocksRaycasts, value); }
    public bool IgnoreParentGroups { get => m_IgnoreParentGroups; set => SetLayoutProperty(ref m_IgnoreParentGroups, value); }
}
