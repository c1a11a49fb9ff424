/*
 * Checks how layout follows the screen: notch insets on a rect, camera viewports, content scaled
 * into a container, and the cameras that CameraComponent registers. The tests build small scene
 * objects, change an input such as the notch ratio or a size, and call Host.Step before reading
 * the result. The notch comes from the static PlatformComponent.sdkBase, which the constructor
 * clears for each test. The last test works on a booted client instead of the UiWorld scene.
 */
using System.Numerics;
using Game;
using GameHall.Engine;
using GameHall.Engine.Rendering;
using GameHall.Framework;
using GameHall.TestSupport;

namespace GameHall.Tests.UI;

/// <summary>Notch insets, camera viewports, the uniform-scale container and the camera component.</summary>
[Collection(ProcessStatics.Name)]
public sealed class AdaptationTests : UiWorld
{
    /// <summary>
    /// Stands in for a platform with a notch. The ratio is in fractions of the screen, with X, Y, Z
    /// and W as left, right, top and bottom.
    /// </summary>
    private sealed class NotchedSdk : SDKBase
    {
        public NotchedSdk(Vector4 ratio) => m_NotchRatio = ratio;
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so this drops a notch that an earlier test left in
    /// the static field.
    /// </summary>
    public AdaptationTests() => PlatformComponent.sdkBase = null;

    private static void Notch(float left, float right, float top, float bottom) =>
        PlatformComponent.sdkBase = new NotchedSdk(new Vector4(left, right, top, bottom));

    [Fact]
    public void AScreenIsInsetByTheNotchOnceItsParentHasAWidth()
    {
        Notch(0.1f, 0.05f, 0.02f, 0.04f);
        // The parent starts with no width, so there is nothing to take a fraction of and the
        // component has to wait.
        var parent = Rect("Screen", Canvas, 500, 250, 0, 500);
        var inner = SceneObject.CreateRect("Safe", parent.Transform);
        inner.RectTransform!.StretchToParent();
        var adapt = inner.AddComponent<AdaptNotch>();
        Host.Step();
        Assert.False(adapt.HasInit);

        parent.RectTransform!.SizeDelta = new Vector2(1000, 500);
        Host.Step();
        Assert.True(adapt.HasInit);
        // y runs down: the min corner is the top-left one.
        Assert.Equal(new Vector2(100, 10), inner.RectTransform.OffsetMin);
        // Right is 0.05 * 1000 = 50 and bottom is 0.04 * 500 = 20, negative because they pull the
        // far corner inward. What is left is 1000 - 100 - 50 = 850 wide and 500 - 10 - 20 = 470
        // high.
        Assert.Equal(new Vector2(-50, -20), inner.RectTransform.OffsetMax);
        Assert.Equal(new Rect(100, 10, 850, 470), inner.RectTransform.ScreenRect);

        // Settled: a later notch answer changes nothing.
        Notch(0.3f, 0, 0, 0);
        Host.Step();
        Assert.Equal(new Vector2(100, 10), inner.RectTransform.OffsetMin);
    }

    /// <summary>
    /// Left and right are each capped at 0.05. A left of 0.08 gives x 0.05 and width 0.95; a right
    /// of 0.08 leaves x at 0 and also gives 0.95; 0.02 and 0.03 are under the cap and together take
    /// 0.05.
    /// </summary>
    [Theory]
    [InlineData(0.08f, 0f, 0.05f, 0.95f)]
    [InlineData(0f, 0.08f, 0f, 0.95f)]
    [InlineData(0.02f, 0.03f, 0.02f, 0.95f)]
    public void ACameraViewportKeepsAtMostFivePercentFromEachSide(float left, float right, float x, float width)
    {
        Notch(left, right, 0.3f, 0.3f);
        var camera = new SceneObject("Cam");
        camera.AddComponent<Camera>();
        var adapt = camera.AddComponent<AdaptCameraViewport>();
        Host.Step();
        var viewport = camera.GetComponent<Camera>()!.ViewportRect;
        Assert.Equal(x, viewport.X, 5);
        Assert.Equal(width, viewport.Width, 5);
        // The top and bottom of 0.3 are not applied, so the viewport keeps its full height.
        Assert.Equal((0f, 1f), (viewport.Y, viewport.Height));
        // LastRatio holds the ratio as it was reported, before the cap.
        Assert.Equal(new Vector4(left, right, 0.3f, 0.3f), adapt.LastRatio);
    }

    [Fact]
    public void WithoutNotchInformationOrWithSafeAreaOffNothingMoves()
    {
        var custom = new Rect(0.1f, 0.1f, 0.5f, 0.5f);
        var camera = new SceneObject("Cam");
        camera.AddComponent<Camera>().ViewportRect = custom;
        camera.AddComponent<AdaptCameraViewport>();
        Host.Step();
        Assert.Equal(custom, camera.GetComponent<Camera>()!.ViewportRect);

        Notch(0.05f, 0.05f, 0, 0);
        // The switch sits on AdaptNotch but governs the camera viewport as well.
        AdaptNotch.EnbaleSafeArea = false;
        var other = new SceneObject("Cam2");
        other.AddComponent<Camera>().ViewportRect = custom;
        other.AddComponent<AdaptCameraViewport>();
        Host.Step();
        Assert.Equal(custom, other.GetComponent<Camera>()!.ViewportRect);
    }

    [Theory]
    [InlineData(1000f, 250f, 1.25f)] // twice as wide as the content's proportions: height / reference height
    [InlineData(400f, 800f, 1f)]     // taller: width / reference width
    [InlineData(800f, 400f, 2f)]     // the same proportions, twice the size
    public void TheContentFitsTheContainerWithItsProportionsKept(float width, float height, float scale)
    {
        var container = Rect("Container", Canvas, 0, 0, 100, 100);
        // Kept inactive until the content is assigned, because the component takes the content's
        // size as its reference when it becomes active.
        container.SetActive(false);
        var content = Rect("Content", container, 0, 0, 400, 200);
        var uniform = container.AddComponent<UniformScaleUIContainer>();
        uniform.ContentRectTransform = content.RectTransform;
        container.SetActive(true);
        Assert.Equal(new Vector2(400, 200), uniform.ContentReferenceResolution);

        // The smaller of the two ratios wins, so the content never sticks out. For 1000 by 250
        // these are 1000 / 400 = 2.5 and 250 / 200 = 1.25, which gives 1.25.
        container.RectTransform!.SizeDelta = new Vector2(width, height);
        Host.Step();
        Assert.Equal(new Vector3(scale), content.Transform.LocalScale);
    }

    [Fact]
    public void CamerasRegisterUpToTheFirstMissingChild()
    {
        using var log = new LogCapture();
        var rig = new SceneObject("Rig");
        // Inactive while the children are added, so the component does not look for them too
        // early.
        rig.SetActive(false);
        var component = rig.AddComponent<CameraComponent>();
        // CameraMyMjp is left out. The scan stops there, so BlackCamera is not registered although
        // it exists.
        foreach (var name in new[] { "MainCamera", "UGUICamera", "BlackCamera" })
            new SceneObject(name, rig.Transform).AddComponent<Camera>();
        // Lies one level deeper and must not be counted.
        new SceneObject("Grandchild", rig.Transform.Find("MainCamera")).AddComponent<Camera>();
        rig.SetActive(true);
        Host.Step();

        Assert.True(log.Has(LogLevel.Warning, "Camera component can't find the camera game object. The layer is CameraMyMjp"));
        Assert.NotNull(component.GetCamera(CameraLayer.MainCamera));
        Assert.Same(rig.Transform.Find("UGUICamera")!.SceneObject.GetComponent<Camera>(), component.GetCamera("UGUICamera"));
        Assert.Equal(2, component.CameraCount);
        // A layer that was not registered gives null and a warning, while a name that is no layer
        // at all throws.
        Assert.Null(component.GetCamera(CameraLayer.BlackCamera));
        Assert.True(log.Has(LogLevel.Warning, "The camera name is invalid."));
        Assert.Throws<ArgumentException>(() => component.GetCamera("SideCamera"));

        component.HideCamera(CameraLayer.MainCamera);
        Assert.False(component.GetCamera(CameraLayer.MainCamera)!.Enabled);
        component.ShowCamera(CameraLayer.MainCamera);
        Assert.True(component.GetCamera(CameraLayer.MainCamera)!.Enabled);
    }

    [Fact]
    public void AChildWithoutACameraStopsTheScan()
    {
        using var log = new LogCapture();
        var rig = new SceneObject("Rig");
        rig.SetActive(false);
        var component = rig.AddComponent<CameraComponent>();
        new SceneObject("MainCamera", rig.Transform).AddComponent<Camera>();
        // Has no Camera, so the scan ends here and the good CameraMyMjp after it is not
        // registered.
        new SceneObject("UGUICamera", rig.Transform);
        new SceneObject("CameraMyMjp", rig.Transform).AddComponent<Camera>();
        rig.SetActive(true);
        Host.Step();
        Assert.True(log.Has(LogLevel.Warning, "Camera component has a game object with no camera. The game object name is UGUICamera."));
        Assert.Equal(1, component.CameraCount);
    }

    [Fact]
    public void TheBootedClientFindsAllItsCamerasAndMountsObjectsInPlace()
    {
        // Lets go of the base class's world before the harness boots a client of its own.
        Dispose();
        using var client = new ClientHarness();
        client.Step();
        Assert.All(Enum.GetValues<CameraLayer>(), layer => Assert.NotNull(GameEntry.Camera!.GetCamera(layer)));
        Assert.Same(Camera.Main, GameEntry.Camera!.GetCamera(CameraLayer.MainCamera));

        var made = new SceneObject("Made");
        made.Transform.Position = new Vector3(3, 4, 5);
        GameEntry.InstantiateParent!.MountObj(made);
        Assert.Same(GameEntry.InstantiateParent.Transform, made.Transform.Parent);
        // Mounting changes the parent but keeps the world position.
        Assert.Equal(new Vector3(3, 4, 5), made.Transform.Position);
    }
}
