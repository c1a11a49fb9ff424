using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Prefabs;
using GameHall.Engine.UI;
using GameHall.Lua.Binding;

namespace Game;

/// <summary>Copying and mounting scene objects, layers and canvas order, screen points and the safe screen size.</summary>
public static partial class LuaCallCS
{
    /// <summary>A copy under the parent, keeping its local placement; nil when the original is nil or gone.</summary>
    [LuaExport] private static SceneObject? InstantiateImpl(SceneObject? obj, Transform? parent)
    {
        if (Gone(obj)) return null;
        return SceneObjectCloner.Clone(obj!, Gone(parent) ? null : parent);
    }

    [LuaExport] private static SceneObject? InstantiateImpl(SceneObject? obj)
    {
        if (Gone(obj)) return null;
        return SceneObjectCloner.Clone(obj!);
    }

    /// <summary>Moves the object under the common parent of script-made objects, keeping its world placement.</summary>
    [LuaExport] private static void SetInstantiateParentImpl(SceneObject? obj)
    {
        if (Gone(obj)) return;
        GameEntry.InstantiateParent?.MountObj(obj!);
    }

    /// <summary>The layer on the object and every descendant, inactive ones included.</summary>
    [LuaExport] private static void SetLayerRecursivelyImpl(SceneObject obj, int layer)
    {
        if (layer is < 0 or >= LayerNames.Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, $"layers are 0..{LayerNames.Count - 1}");
        SetLayerDown(obj.Transform, layer);
    }

    private static void SetLayerDown(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayerDown(t.GetChild(i), layer);
    }

    /// <summary>Adds base_sort_layer to the sorting order of every canvas below the transform, its own included.</summary>
    [LuaExport] private static void SetChildCanvasSortLayerImpl(Transform? trans, int base_sort_layer, bool includeInactive)
    {
        if (Gone(trans)) return;
        foreach (var canvas in trans!.SceneObject.GetComponentsInChildren<Canvas>(includeInactive))
            canvas.SortingOrder = unchecked(canvas.SortingOrder + base_sort_layer);
    }

    /// <summary>True for nil and for scene objects or components that have been destroyed.</summary>
    [LuaExport] private static bool IsNullImpl(object? obj) => obj switch
    {
        null => true,
        SceneObject o => o.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    /// <summary>
    /// The world point of screen point (pos_x, pos_y) at depth z seen by the named camera: x as the result, y and z
    /// in the two out-values. No such camera gives three zeros.
    /// </summary>
    [LuaExport] private static float ScreenToWorldPointImpl(string? camr_name, float pos_x, float pos_y, float z, out float world_y, ref float world_z)
    {
        // The camera component treats an unknown name as a caller's error; for scripts it is "no such camera".
        var camera = Enum.TryParse<CameraLayer>(camr_name, ignoreCase: false, out var layer) && Enum.IsDefined(layer)
            ? GameEntry.Camera?.GetCamera(layer)
            : null;
        if (camera == null || camera.IsDestroyed)
        {
            world_y = 0f;
            world_z = 0f;
            return 0f;
        }
        var p = camera.ScreenToWorldPoint(new Vector3(pos_x, pos_y, z));
        world_y = p.Y;
        world_z = p.Z;
        return p.X;
    }

    /// <summary>The screen width without the left and right notch shares, in whole pixels.</summary>
    [LuaExport] private static int GetScreenSafeWidthImpl()
    {
        var r = PlatformComponent.GetNotchRatio();
        return (int)((1f - r.X - r.Y) * World.Display.Width);
    }

    /// <summary>The screen height without the top and bottom notch shares, in whole pixels.</summary>
    [LuaExport] private static int GetScreenSafeHeightImpl()
    {
        var r = PlatformComponent.GetNotchRatio();
        return (int)((1f - r.Z - r.W) * World.Display.Height);
    }
}
