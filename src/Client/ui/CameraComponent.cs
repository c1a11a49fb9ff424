using GameHall.Engine;
using GameHall.Engine.Rendering;
using GameHall.Framework;

namespace Game;

/// <summary>
/// Finds the client's cameras when it starts: for each <see cref="CameraLayer"/> in order, the direct child of
/// its object with that name. The scan stops at the first missing child or child without a camera, so the
/// layers before it work and the later ones answer nothing.
/// </summary>
public sealed class CameraComponent : FrameworkComponent
{
    private readonly Dictionary<CameraLayer, Camera> m_CameraDict = new();

    public int CameraCount => m_CameraDict.Count;

    protected override void OnStart()
    {
        m_CameraDict.Clear();
        foreach (var layer in Enum.GetValues<CameraLayer>())
        {
            string name = layer.ToString();
            var child = FindChild(name);
            if (child == null)
            {
                Log.Warning("Camera component can't find the camera game object. The layer is {0}", name);
                break;
            }
            var camera = child.GetComponent<Camera>();
            if (camera == null)
            {
                Log.Warning("Camera component has a game object with no camera. The game object name is {0}.", child.Name);
                break;
            }
            m_CameraDict[layer] = camera;
        }
    }

    private SceneObject? FindChild(string name)
    {
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.Name == name) return child.SceneObject;
        }
        return null;
    }

    public Camera? GetCamera(CameraLayer layer)
    {
        if (m_CameraDict.TryGetValue(layer, out var camera) && !camera.IsDestroyed) return camera;
        Log.Warning("The camera name is invalid.");
        return null;
    }

    /// <summary>The camera of a layer by its name ("MainCamera", "UGUICamera", ...); an unknown name is the caller's error.</summary>
    public Camera? GetCamera(string camr_name)
    {
        if (!Enum.TryParse<CameraLayer>(camr_name, ignoreCase: false, out var layer) || !Enum.IsDefined(layer))
            throw new ArgumentException($"'{camr_name}' is not a camera layer.", nameof(camr_name));
        return GetCamera(layer);
    }

    public void HideCamera(CameraLayer layer) => SetCameraEnabled(layer, false);

    public void ShowCamera(CameraLayer layer) => SetCameraEnabled(layer, true);

    private void SetCameraEnabled(CameraLayer layer, bool enabled)
    {
        var camera = GetCamera(layer);
        if (camera != null) camera.Enabled = enabled;
    }
}
