/*
 * Maps a selectable's state to the tint for its graphic; the block is immutable, so changing one
 * tint means assigning a new copy.
 */
using GameHall.Engine.Rendering;

namespace GameHall.Engine.UI;

/// <summary>The tints a selectable gives its target graphic in each state, and how fast it fades between them.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float ColorMultiplier, float FadeDuration)
{
    /// <summary>
    /// Start from this, since default(ColorBlock) has a ColorMultiplier and FadeDuration of 0.
    /// </summary>
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f, 1f),
        new Color(0.78f, 0.78f, 0.78f, 1f),
        new Color(0.96f, 0.96f, 0.96f, 1f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f),
        1f,
        0.1f);

    /// <summary>
    /// Returns the raw tint, without ColorMultiplier applied; Normal and undefined values such as 7
    /// both yield Normal.
    /// </summary>
    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

public enum SelectableTransition
{
    None = 0,
    ColorTint = 1,
}
