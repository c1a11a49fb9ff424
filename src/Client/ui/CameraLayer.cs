namespace Game;

/// <summary>The client's cameras; each is a direct child of the camera component's object named like its value.</summary>
public enum CameraLayer
{
    MainCamera = 0,
    UGUICamera = 1,
    CameraMyMjp = 2,
    BlackCamera = 3,
    CamGameBg = 4,
}
