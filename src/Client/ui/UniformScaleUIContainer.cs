using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.UI;
using GameHall.Framework;

namespace Game;

/// <summary>
/// Scales a layout made for a fixed size uniformly into its container: whenever the container's rectangle changes
/// size, the content is scaled so that it fits in both directions with its proportions kept.
/// </summary>
public sealed class UniformScaleUIContainer : UiBehaviour
{
    private RectTransform? selfRectTransform;
    private RectTransform? contentRectTransform;
    private Vector2 contentReferenceResolution;
    private float aspectRatio;
    private bool isInitOver;

    public RectTransform? SelfRectTransform { get => selfRectTransform; set => selfRectTransform = value; }
    public RectTransform? ContentRectTransform { get => contentRectTransform; set => contentRectTransform = value; }
    public Vector2 ContentReferenceResolution => contentReferenceResolution;

    protected override void OnAwake()
    {
        base.OnAwake();
        selfRectTransform ??= RectTransform;
        if (contentRectTransform == null)
        {
            Log.Warning("UniformScaleUIContainer on '{0}' has no content to scale.", SceneObject.Name);
            return;
        }
        var size = contentRectTransform.Size;
        if (size.X <= 0 || size.Y <= 0)
        {
            Log.Warning("UniformScaleUIContainer on '{0}': the content has no size ({1} x {2}).", SceneObject.Name, size.X, size.Y);
            return;
        }
        contentReferenceResolution = size;
        aspectRatio = size.Y / size.X;
        isInitOver = true;
    }

    protected override void OnRectTransformSizeChanged()
    {
        if (!isInitOver || selfRectTransform == null || contentRectTransform == null) return;
        var container = selfRectTransform.Size;
        if (container.X <= 0 || container.Y <= 0) return;
        float containerAspect = container.Y / container.X;
        // Relatively wider content fits the width, relatively taller content the height; equal proportions
        // fit both, which is the same scale either way.
        float scale = aspectRatio <= containerAspect
            ? container.X * aspectRatio / contentReferenceResolution.Y
            : container.Y / aspectRatio / contentReferenceResolution.X;
        contentRectTransform.LocalScale = new Vector3(scale, scale, scale);
    }
}
