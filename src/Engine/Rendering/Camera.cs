using System.Numerics;

namespace GameHall.Engine.Rendering;

public enum CameraClearMode
{
    /// <summary>Fill the viewport with <see cref="Camera.BackgroundColor"/> first.</summary>
    SolidColor = 0,
    /// <summary>Draw over what earlier cameras left.</summary>
    Nothing = 1,
}

/// <summary>
/// A view onto the scene: a viewport on the screen (fractions, y down from the top-left), a depth that
/// orders cameras (lower first, so higher ones draw on top), the layers it shows, and what it clears to.
/// World space is y-up; the camera looks along its forward axis (+z before rotation).
/// Canvases in camera mode draw inside its viewport.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly WorldLocal<CameraRegistry> s_Registry = new(() => new CameraRegistry());

    private Rect m_Viewport = new(0, 0, 1, 1);
    private float m_Depth;
    private int m_CullingMask = ~0;
    private CameraClearMode m_ClearMode;
    private Color m_BackgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    internal int m_Sequence;

    /// <summary>The viewport in fractions of the screen, y down.</summary>
    public Rect ViewportRect
    {
        get => m_Viewport;
        set { if (m_Viewport != value) { m_Viewport = value; Changed(); } }
    }

    public float Depth
    {
        get => m_Depth;
        set { if (m_Depth != value) { m_Depth = value; Changed(); } }
    }

    /// <summary>Bit n set: objects on layer n are drawn. All layers by default.</summary>
    public int CullingMask
    {
        get => m_CullingMask;
        set { if (m_CullingMask != value) { m_CullingMask = value; Changed(); } }
    }

    public CameraClearMode ClearMode
    {
        get => m_ClearMode;
        set { if (m_ClearMode != value) { m_ClearMode = value; Changed(); } }
    }

    public Color BackgroundColor
    {
        get => m_BackgroundColor;
        set { if (m_BackgroundColor != value) { m_BackgroundColor = value; Changed(); } }
    }

    public bool Orthographic { get; set; } = true;

    /// <summary>Half the viewport's height in world units, for an orthographic camera.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, for a perspective camera.</summary>
    public float FieldOfView { get; set; } = 60f;

    public bool ShowsLayer(int layer) => layer is >= 0 and < 32 && (m_CullingMask & (1 << layer)) != 0;

    /// <summary>The viewport in screen pixels, clamped to the screen.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = World.Display.Width, h = World.Display.Height;
            float x0 = Math.Clamp(m_Viewport.XMin, 0f, 1f) * w, y0 = Math.Clamp(m_Viewport.YMin, 0f, 1f) * h;
            float x1 = Math.Clamp(m_Viewport.XMax, 0f, 1f) * w, y1 = Math.Clamp(m_Viewport.YMax, 0f, 1f) * h;
            return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    /// <summary>
    /// A screen point (pixels, y down) at <paramref name="screen"/>.Z world units in front of the camera,
    /// as a world point.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (right, up) = ViewExtents(screen.Z);
        var px = PixelRect;
        float u = px.Width > 0 ? (screen.X - px.X) / px.Width : 0.5f;
        float v = px.Height > 0 ? (screen.Y - px.Y) / px.Height : 0.5f;
        var local = new Vector3((u * 2f - 1f) * right, (1f - v * 2f) * up, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The screen point (pixels, y down) of a world point; Z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var (right, up) = ViewExtents(local.Z);
        var px = PixelRect;
        float u = right != 0 ? (local.X / right + 1f) / 2f : 0.5f;
        float v = up != 0 ? (1f - local.Y / up) / 2f : 0.5f;
        return new Vector3(px.X + u * px.Width, px.Y + v * px.Height, local.Z);
    }

    /// <summary>Half width and half height of the view at a distance, in world units.</summary>
    private (float Right, float Up) ViewExtents(float distance)
    {
        var px = PixelRect;
        float aspect = px.Height > 0 ? px.Width / px.Height : 1f;
        float up = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * MathF.PI / 360f) * distance;
        return (up * aspect, up);
    }

    private void Changed() => s_Registry.Existing?.Touch();

    protected override void OnEnable() => s_Registry.Value.Add(this);

    protected override void OnDisable() => s_Registry.Existing?.Remove(this);

    /// <summary>Enabled cameras on active objects, lowest depth first (ties: the one enabled first).</summary>
    public static IReadOnlyList<Camera> AllCameras => s_Registry.Value.Sorted;

    /// <summary>Counts changes to the set of cameras and to their viewports, depths, masks and clears.</summary>
    public static int Version => s_Registry.Existing?.Version ?? 0;

    /// <summary>The enabled camera on an object of that name, or null.</summary>
    public static Camera? FindByName(string name)
    {
        foreach (var c in AllCameras)
        {
            if (c.SceneObject.Name == name) return c;
        }
        return null;
    }

    /// <summary>The enabled camera that draws objects of a layer last (on top), or null when none shows it.</summary>
    public static Camera? FindForLayer(int layer)
    {
        var cameras = AllCameras;
        for (int i = cameras.Count - 1; i >= 0; i--)
        {
            if (cameras[i].ShowsLayer(layer)) return cameras[i];
        }
        return null;
    }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in AllCameras)
            {
                if (c.SceneObject.Tag == "MainCamera") return c;
            }
            return null;
        }
    }

    private sealed class CameraRegistry
    {
        private readonly List<Camera> m_Cameras = new();
        private int m_NextSequence;
        private bool m_Sorted = true;

        public int Version { get; private set; }

        public IReadOnlyList<Camera> Sorted
        {
            get
            {
                if (!m_Sorted)
                {
                    // Insertion sort: stable and allocation-free for the handful of cameras a client has.
                    for (int i = 1; i < m_Cameras.Count; i++)
                    {
                        var c = m_Cameras[i];
                        int j = i - 1;
                        while (j >= 0 && Compare(m_Cameras[j], c) > 0)
                        {
                            m_Cameras[j + 1] = m_Cameras[j];
                            j--;
                        }
                        m_Cameras[j + 1] = c;
                    }
                    m_Sorted = true;
                }
                return m_Cameras;
            }
        }

        private static int Compare(Camera a, Camera b)
        {
            int byDepth = a.m_Depth.CompareTo(b.m_Depth);
            return byDepth != 0 ? byDepth : a.m_Sequence.CompareTo(b.m_Sequence);
        }

        public void Add(Camera c)
        {
            if (m_Cameras.Contains(c)) return;
            c.m_Sequence = m_NextSequence++;
            m_Cameras.Add(c);
            Touch();
        }

        public void Remove(Camera c)
        {
            if (m_Cameras.Remove(c)) Touch();
        }

        public void Touch()
        {
            m_Sorted = false;
            Version++;
        }
    }
}
