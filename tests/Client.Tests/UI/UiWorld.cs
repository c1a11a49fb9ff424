/*
 * Base for UI tests that need a canvas and input but no booted client. The constructor resets the
 * static World, then creates the host, the driver and a canvas with a raycaster; derived tests
 * place objects with Rect and advance time through Host.
 */
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.UI;

namespace GameHall.Tests.UI;

/// <summary>A bare world with one overlay canvas and a headless host stepping 0.1 s a frame.</summary>
public abstract class UiWorld : IDisposable
{
    /// <summary>
    /// A new GUID for each instance keeps tests from sharing persistent data.
    /// </summary>
    protected readonly string DataPath = Path.Combine(Path.GetTempPath(), "gamehall-ui-" + Guid.NewGuid().ToString("N"));
    protected readonly HeadlessHost Host;
    protected readonly UiDriver Driver;
    protected readonly SceneObject Canvas;

    protected UiWorld()
    {
        // The reset must precede the canvas, which is created in the current world.
        World.Reset(new WorldOptions { PersistentDataPath = DataPath });
        Host = new HeadlessHost(frameSeconds: 0.1);
        Driver = new UiDriver(Host);
        Canvas = SceneObject.CreateRect("Canvas");
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<GraphicRaycaster>();
    }

    /// <summary>A rect child of the canvas at a centre point with a size.</summary>
    protected static SceneObject Rect(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = SceneObject.CreateRect(name, parent.Transform);
        var rt = o.RectTransform!;
        // With both anchors on one corner, positions count from that corner and SizeDelta is the
        // full size: 160 wide at x 200 spans 120 to 280.
        rt.AnchorMin = rt.AnchorMax = System.Numerics.Vector2.Zero;
        rt.AnchoredPosition = new(x, y);
        rt.SizeDelta = new(w, h);
        return o;
    }

    public void Dispose()
    {
        World.Reset(new WorldOptions { PersistentDataPath = DataPath });
        Host.Dispose();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and so is ignored.
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
