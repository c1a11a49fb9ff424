using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Rendering;

namespace Game;

/// <summary>
/// Narrows a camera's viewport once, when it starts, to keep clear of a side notch: the left edge moves in by the
/// left notch ratio and the right edge by the right one, each by at most 5 % of the screen.
/// </summary>
public sealed class AdaptCameraViewport : Behaviour
{
    private const float MaxSideRatio = 0.05f;

    private Camera? cam;
    private Vector4 LastNotchRatio;

    public Vector4 LastRatio => LastNotchRatio;

    protected override void OnAwake() => cam = GetComponent<Camera>();

    protected override void OnStart()
    {
        if (!AdaptNotch.EnbaleSafeArea || cam == null) return;
        var ratio = PlatformComponent.GetNotchRatio();
        if (Vector4.DistanceSquared(ratio, LastNotchRatio) < 1e-10f) return;
        LastNotchRatio = ratio;
        float left = Math.Clamp(ratio.X, 0f, MaxSideRatio);
        float right = Math.Clamp(1f - ratio.Y, 1f - MaxSideRatio, 1f);
        cam.ViewportRect = new Rect(left, 0f, right - left, 1f);
    }
}
