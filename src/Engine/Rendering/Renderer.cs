namespace GameHall.Engine.Rendering;

/// <summary>
/// Draws something of an object in the world with a material. Its extent is a box in the object's own space;
/// <see cref="Bounds"/> is that box in world space, so moving, turning or scaling the object moves it.
/// </summary>
public abstract class Renderer : Component
{
    public Material? Material { get; set; }

    /// <summary>The drawn extent in the object's local space.</summary>
    public Bounds LocalBounds { get; set; }

    /// <summary>The drawn extent in world space.</summary>
    public Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorldMatrix);
}

/// <summary>A renderer of a fixed mesh.</summary>
public sealed class MeshRenderer : Renderer { }

/// <summary>A renderer of a mesh bent by a skeleton; its local box covers every pose.</summary>
public sealed class SkinnedMeshRenderer : Renderer { }
