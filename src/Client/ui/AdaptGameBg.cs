using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Rendering;

namespace Game;

/// <summary>Stretches a game background across the screen's width as the background camera's viewport sees it.</summary>
public sealed class AdaptGameBg : Behaviour
{
    public const string CameraTag = "GameBgCam";

    private Camera? cam;

    protected override void OnAwake() => cam = World.Scene.FindWithTag(CameraTag)?.GetComponent<Camera>();

    protected override void OnStart() => Adapt();

    protected override void OnUpdate() => Adapt();

    private void Adapt()
    {
        if (cam == null || cam.IsDestroyed || World.Display.Height <= 0) return;
        float x = (float)World.Display.Width / World.Display.Height * cam.ViewportRect.Width;
        Transform.LocalScale = new Vector3(x, 1f, 1f);
    }
}
