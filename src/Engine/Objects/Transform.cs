using System.Numerics;

namespace GameHall.Engine;

/// <summary>
/// Places an object: local position, rotation and scale relative to its parent, and the hierarchy itself
/// (parent, ordered children). World placement is derived from the chain of parents on each read.
/// </summary>
public class Transform : Component
{
    internal Transform? m_Parent;
    internal readonly List<Transform> m_Children = new();
    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;

    /// <summary>
    /// Set when this transform or anything below it changed placement, hierarchy or activation since the
    /// UI layout last visited it. Invariant: a marked transform has only marked ancestors, so marking stops
    /// at the first ancestor already marked and an unchanged scene costs the layout nothing.
    /// </summary>
    internal bool m_LayoutDirty = true;

    public Transform? Parent
    {
        get => m_Parent;
        set => SetParent(value, keepWorldPlacement: true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_Parent != null) t = t.m_Parent;
            return t;
        }
    }

    public int ChildCount => m_Children.Count;
    public IReadOnlyList<Transform> Children => m_Children;
    public Transform GetChild(int index) => m_Children[index];

    public virtual Vector3 LocalPosition
    {
        get => m_LocalPosition;
        set
        {
            if (m_LocalPosition == value) return;
            m_LocalPosition = value;
            MarkLayoutDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => m_LocalRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (m_LocalRotation == q) return;
            m_LocalRotation = q;
            MarkLayoutDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set
        {
            if (m_LocalScale == value) return;
            m_LocalScale = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>Tells the UI layout that this transform (or what sits on it) changed; see <see cref="m_LayoutDirty"/>.</summary>
    internal void MarkLayoutDirty()
    {
        m_LayoutDirty = true;
        for (var p = m_Parent; p != null && !p.m_LayoutDirty; p = p.m_Parent) p.m_LayoutDirty = true;
    }

    /// <summary>Clears the mark on this transform and on every marked one below it.</summary>
    internal void ClearLayoutDirty()
    {
        m_LayoutDirty = false;
        foreach (var child in m_Children)
        {
            if (child.m_LayoutDirty) child.ClearLayoutDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, applied z first, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(m_LocalRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = m_Parent == null ? value : m_Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            var q = m_LocalRotation;
            for (var p = m_Parent; p != null; p = p.m_Parent) q = Quaternion.Concatenate(q, p.m_LocalRotation);
            return q;
        }
        set => LocalRotation = m_Parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(m_Parent.Rotation));
    }

    public Vector3 EulerAnglesWorld
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>The product of the scales up the chain; exact unless a parent is both rotated and scaled unevenly.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = m_LocalScale;
            for (var p = m_Parent; p != null; p = p.m_Parent) s *= p.m_LocalScale;
            return s;
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = m_Parent; p != null; p = p.m_Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>The inverse of <see cref="LocalToWorldMatrix"/>; identity when a zero scale makes it singular.</summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);
    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Turns the object by Euler angles (degrees) relative to its own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Concatenate(EulerAngles.ToQuaternion(eulerDegrees), m_LocalRotation);

    /// <summary>
    /// Moves the object under a new parent (null: make it a root). With <paramref name="keepWorldPlacement"/> the
    /// world position, rotation and scale stay as they were; without it the local values stay.
    /// The object becomes the last child. Activation hooks run when the move changes whether it is active.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (m_Destroyed) throw new InvalidOperationException("Can not move a destroyed object.");
        if (parent == m_Parent) return;
        if (parent != null)
        {
            if (parent.IsDestroyed) throw new ArgumentException("Can not attach to a destroyed object.", nameof(parent));
            if (parent == this || parent.IsDescendantOf(this))
                throw new ArgumentException($"Can not attach '{Name}' below itself.", nameof(parent));
        }

        Vector3 position = default, scale = default;
        Quaternion rotation = default;
        if (keepWorldPlacement)
        {
            position = Position;
            rotation = Rotation;
            scale = LossyScale;
        }

        DetachFromHierarchy();
        m_Parent = parent;
        if (parent != null) parent.m_Children.Add(this);
        else SceneObject.Graph.AddRoot(SceneObject);
        MarkLayoutDirty();

        if (keepWorldPlacement)
        {
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
            Position = position;
        }
        SceneObject.RefreshActiveInHierarchy();
    }

    private static float SafeDivide(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Position among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => m_Parent != null ? m_Parent.m_Children.IndexOf(this) : SceneObject.Graph.RootIndexOf(SceneObject);
        set
        {
            var list = m_Parent != null ? m_Parent.m_Children : null;
            if (list == null)
            {
                SceneObject.Graph.MoveRoot(SceneObject, value);
                return;
            }
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            MarkLayoutDirty();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>True when <paramref name="ancestor"/> is above this transform (not when it is this transform).</summary>
    public bool IsDescendantOf(Transform ancestor)
    {
        for (var p = m_Parent; p != null; p = p.m_Parent)
        {
            if (p == ancestor) return true;
        }
        return false;
    }

    /// <summary>
    /// Finds a descendant by a path of child names separated by '/', such as "BG/Hint".
    /// Inactive children are found too; the first child with a matching name is taken at each step.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.m_Children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The path of names from the root down to this object, as <see cref="SceneGraph.Find"/> takes it.</summary>
    public string Path => m_Parent == null ? Name : m_Parent.Path + "/" + Name;

    internal void DetachFromHierarchy()
    {
        if (m_Parent != null)
        {
            m_Parent.m_Children.Remove(this);
            m_Parent.MarkLayoutDirty();
        }
        else SceneObject.Graph.RemoveRoot(SceneObject);
    }

    /// <summary>Takes over the place of a transform that this one replaces on the same object.</summary>
    internal virtual void AdoptPlacementOf(Transform old)
    {
        m_Parent = old.m_Parent;
        if (m_Parent != null)
        {
            int index = m_Parent.m_Children.IndexOf(old);
            m_Parent.m_Children[index] = this;
        }
        m_Children.AddRange(old.m_Children);
        foreach (var child in m_Children) child.m_Parent = this;
        old.m_Children.Clear();
        m_LocalRotation = old.m_LocalRotation;
        m_LocalScale = old.m_LocalScale;
        LocalPosition = old.LocalPosition;
        MarkLayoutDirty();
    }
}
