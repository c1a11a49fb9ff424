namespace GameHall.Engine.UI;

/// <summary>
/// Clips what is below it to its own rectangle: parts outside are not drawn and can not be hit.
/// Masks nest by intersecting.
/// </summary>
public sealed class RectMask : UiBehaviour
{
}
