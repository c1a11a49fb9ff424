using GameHall.Engine;

namespace Game;

/// <summary>
/// Keeps a screen's rectangle clear of the phone's notch: insets it inside its parent by the platform's notch
/// ratio (fractions of the parent's size, left, right, top, bottom). It refreshes every frame until the parent
/// has a real width, then stays.
/// </summary>
public sealed class AdaptNotch : Behaviour
{
    /// <summary>Switches the notch adaptation of screens and camera viewports.</summary>
    public static bool EnbaleSafeArea = true;

    static AdaptNotch() => World.AddResetHandler(() => EnbaleSafeArea = true);

    private RectTransform? rt;
    private bool has_init;

    public bool HasInit => has_init;

    protected override void OnAwake() => rt = SceneObject.RectTransform;

    protected override void OnStart() => TryRefresh();

    protected override void OnUpdate()
    {
        if (!has_init) TryRefresh();
    }

    private void TryRefresh()
    {
        if (EnbaleSafeArea && rt != null) Refresh();
    }

    private void Refresh()
    {
        var ratio = PlatformComponent.GetNotchRatio();
        var parentSize = rt!.Parent is RectTransform parent ? parent.Size : System.Numerics.Vector2.Zero;
        float w = parentSize.X, h = parentSize.Y;
        if (w > 1) has_init = true;
        // UI space runs y down: the min corner is the top-left one.
        rt.OffsetMin = new System.Numerics.Vector2(ratio.X * w, ratio.Z * h);
        rt.OffsetMax = new System.Numerics.Vector2(-ratio.Y * w, -ratio.W * h);
    }
}
