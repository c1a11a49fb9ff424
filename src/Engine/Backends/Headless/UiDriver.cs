using System.Numerics;
using GameHall.Engine.UI;

namespace GameHall.Engine.Backends.Headless;

/// <summary>
/// Works the UI the way a user would, for tests and headless runs: finds an object by path, checks that
/// the pointer would really hit it at its centre (nothing covers it, it is a raycast target), and plays
/// pointer and key input through the headless backend, running the frames the input takes.
/// Paths are full (from a root) or trailing ("BG/Button" finds "UIRoot/UILaunchForm/BG/Button").
/// </summary>
public sealed class UiDriver
{
    private readonly HeadlessHost m_Host;
    private readonly List<RaycastResult> m_Hits = new();

    public UiDriver(HeadlessHost host) => m_Host = host ?? throw new ArgumentNullException(nameof(host));

    private HeadlessBackend Backend => m_Host.Backend;

    /// <summary>The active object at a path; throws with what is wrong when there is none.</summary>
    public SceneObject Find(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var found = World.Scene.Find(path) ?? FindTrailing(path);
        if (found == null) throw new InvalidOperationException($"No object at '{path}'.");
        if (!found.ActiveInHierarchy) throw new InvalidOperationException($"'{found.Transform.Path}' is inactive.");
        return found;
    }

    private static SceneObject? FindTrailing(string path)
    {
        var parts = path.Trim('/').Split('/');
        foreach (var root in World.Scene.Roots)
        {
            var hit = Search(root.Transform, parts);
            if (hit != null) return hit;
        }
        return null;
    }

    private static SceneObject? Search(Transform t, string[] parts)
    {
        if (t.SceneObject.Name == parts[0])
        {
            var rest = parts.Length == 1 ? t : t.Find(string.Join('/', parts, 1, parts.Length - 1));
            if (rest != null && rest.SceneObject.ActiveInHierarchy) return rest.SceneObject;
        }
        foreach (var child in t.Children)
        {
            var hit = Search(child, parts);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// The screen point where a click on the object lands: the centre of its rectangle, shifted by
    /// <paramref name="offset"/> pixels. Throws when the pointer would hit something else there.
    /// </summary>
    public Vector2 PointOf(string path, Vector2 offset = default)
    {
        var target = Find(path);
        var ui = UiSystem.Current;
        ui.EnsureLayout();
        var rect = target.RectTransform?.ScreenRect ?? throw new InvalidOperationException($"'{path}' has no rect transform.");
        var point = rect.Center + offset;
        ui.RaycastAll(point, m_Hits);
        if (m_Hits.Count == 0) throw new InvalidOperationException($"Nothing can be hit at {point} where '{target.Transform.Path}' is ({rect}).");
        var top = m_Hits[0].Object!;
        if (top != target && !top.Transform.IsDescendantOf(target.Transform))
            throw new InvalidOperationException($"'{target.Transform.Path}' is covered at {point} by '{top.Transform.Path}'.");
        return point;
    }

    /// <summary>Moves the pointer over the object (one frame).</summary>
    public void Hover(string path) => MoveTo(PointOf(path));

    public void MoveTo(Vector2 point)
    {
        Backend.PointerMove(point);
        m_Host.Step();
    }

    /// <summary>Press and release on the object, in two frames.</summary>
    public void Click(string path, PointerButton button = PointerButton.Left)
    {
        var point = PointOf(path);
        Backend.Click(point, button);
        m_Host.RunFrames(2);
    }

    /// <summary>Two clicks in four frames, the presses two frames apart (inside the double-click time at 0.1 s a frame or less).</summary>
    public void DoubleClick(string path)
    {
        var point = PointOf(path);
        Backend.Click(point);
        Backend.EnqueueFrameBreak();
        Backend.Click(point);
        m_Host.RunFrames(4);
    }

    /// <summary>Presses the left button on the object and keeps it down (one frame).</summary>
    public void Press(string path, Vector2 offset = default)
    {
        var point = PointOf(path, offset);
        Backend.PointerMove(point);
        Backend.Enqueue(InputEvent.PointerDown(point));
        m_Host.Step();
    }

    /// <summary>Releases the left button where the pointer is (one frame).</summary>
    public void Release()
    {
        Backend.Enqueue(InputEvent.PointerUp(UiSystem.Current.Events.PointerPosition));
        m_Host.Step();
    }

    /// <summary>Presses on the object, moves by <paramref name="delta"/> pixels over <paramref name="steps"/> frames, releases.</summary>
    public void Drag(string path, Vector2 delta, int steps = 4, Vector2 offset = default)
    {
        var from = PointOf(path, offset);
        Backend.Drag(from, from + delta, steps);
        m_Host.RunFrames(Math.Max(1, steps) + 2);
    }

    /// <summary>Types text into whatever is being edited (one frame).</summary>
    public void Type(string text)
    {
        Backend.Type(text);
        m_Host.Step();
    }

    /// <summary>Clicks the object, then types into it.</summary>
    public void Type(string path, string text)
    {
        Click(path);
        Type(text);
    }

    /// <summary>A key down and, a frame later, up (two frames).</summary>
    public void PressKey(Key key)
    {
        Backend.PressKey(key);
        m_Host.RunFrames(2);
    }

    /// <summary>A key pressed while another (Shift, Control) is held (two frames).</summary>
    public void PressKey(Key modifier, Key key)
    {
        Backend.Enqueue(InputEvent.KeyDown(modifier));
        Backend.Enqueue(InputEvent.KeyDown(key));
        Backend.EnqueueFrameBreak();
        Backend.Enqueue(InputEvent.KeyUp(key));
        Backend.Enqueue(InputEvent.KeyUp(modifier));
        m_Host.RunFrames(2);
    }
}
