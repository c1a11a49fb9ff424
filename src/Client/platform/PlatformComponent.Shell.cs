using GameHall.Framework;

namespace Game;

/// <summary>The game component shell of the platform bridge: the host facts it reads, and the lifecycle hooks.</summary>
public partial class PlatformComponent : FrameworkComponent
{
    protected override void OnAwake()
    {
        Host = new RegistryPlatformHost();
        Init();
    }

    protected override void OnComponentUpdate(float elapseSeconds, float realElapseSeconds) => UpdateBridge();

    protected override void OnApplicationFocus(bool hasFocus) => HandleApplicationFocus(hasFocus);

    // The bridge is kept statically and talks to the component that made it; a restart makes a new one.
    protected override void OnDestroy() => sdkBase = null;
}
