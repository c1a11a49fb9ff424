using System.Numerics;

namespace GameHall.Engine.UI;

/// <summary>
/// Makes the graphics of its canvas hittable by the pointer. Graphics below a canvas use the raycaster
/// of the nearest object above them that has one; graphics with none can not be hit.
/// </summary>
public sealed class GraphicRaycaster : UiBehaviour
{
    /// <summary>The graphics of this raycaster under a screen point, topmost first; <paramref name="results"/> is cleared first.</summary>
    public void Raycast(Vector2 screenPosition, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!IsActiveAndEnabled) return;
        Ui.EnsureLayout();
        Ui.Raycast(screenPosition, results, this, firstOnly: false);
    }
}
