namespace Game;

/// <summary>What a script or mediator asks of the host through <see cref="Lua2GFEventArgs"/>.</summary>
public enum Lua2GFEventType
{
    /// <summary>Back to the menu scene; the parameter is the menu-entry reason as a decimal string.</summary>
    change_2_scene_menu = 1,
    /// <summary>Into a game scene; the parameter is the scene id as a decimal string.</summary>
    change_2_scene_fighting = 2,
    close_launch_form = 3,
    open_launch_form = 4,
}
