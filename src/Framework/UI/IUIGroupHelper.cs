namespace GameHall.Framework.UI;

/// <summary>
/// The scene-side helper of a UI group, a behaviour on the group's own object under the form instance root.
/// The form helper puts the group's forms under that object; the helper turns the group depth into draw order.
/// </summary>
public interface IUIGroupHelper
{
    void SetDepth(int depth);
}
