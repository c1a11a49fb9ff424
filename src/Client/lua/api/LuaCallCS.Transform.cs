/*
 * Gives Lua scripts functions to place, turn, scale, parent, layer and restyle scene objects and
 * UI rectangles. A script calls the public function, which consults its patch slot and otherwise
 * runs the Impl method of the same name here. The transform and rectangle functions ask Gone about
 * their target, then read or assign one engine property, so they keep no state of their own and
 * can be called in any order. SetParent is the exception to that plain shape: it calls back into
 * the public functions after reparenting. Layer names are resolved to numbers through LayerOf
 * before a layer is written.
 */
using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Rendering;
using GameHall.Engine.UI;
using GameHall.Framework;
using GameHall.Lua.Binding;

namespace Game;

/// <summary>
/// Moving and shaping scene objects from scripts. The target comes first; a target that is nil or destroyed
/// makes a setter do nothing and a getter answer 0, since scripts often hold objects that a scene change removed.
/// </summary>
public static partial class LuaCallCS
{
    /// <summary>Whether a component (or the object it sits on) is gone.</summary>
    internal static bool Gone(Component? c) => c is null || c.IsDestroyed;

    /// <summary>
    /// The null test runs first, so IsDestroyed is read only on a real reference. The compiler does
    /// not learn non-null from a false answer, which is why callers write the ! operator after this
    /// check.
    /// </summary>
    internal static bool Gone(SceneObject? o) => o is null || o.IsDestroyed;

    /// <summary>
    /// Position is the world placement; SetLocalPosition writes the one relative to the parent.
    /// </summary>
    [LuaExport] private static void SetPositionImpl(Transform? trans, float x, float y, float z)
    {
        if (Gone(trans)) return;
        trans!.Position = new Vector3(x, y, z);
    }

    [LuaExport] private static void SetPositionXImpl(Transform? trans, float x)
    {
        if (Gone(trans)) return;
        // Vector3 is a value type, so a single axis can not be assigned through the property. The
        // position is read, copied with one axis changed and written back whole: (1, 2, 3) with x
        // = 9 becomes (9, 2, 3).
        var p = trans!.Position;
        trans.Position = p with { X = x };
    }

    [LuaExport] private static void SetPositionYImpl(Transform? trans, float y)
    {
        if (Gone(trans)) return;
        var p = trans!.Position;
        trans.Position = p with { Y = y };
    }

    [LuaExport] private static void SetPositionZImpl(Transform? trans, float z)
    {
        if (Gone(trans)) return;
        var p = trans!.Position;
        trans.Position = p with { Z = z };
    }

    /// <summary>
    /// A gone target and a target really at 0 give the same answer, so a script that must tell them
    /// apart asks IsNull first.
    /// </summary>
    [LuaExport] private static float GetPositionXImpl(Transform? trans) => Gone(trans) ? 0f : trans!.Position.X;
    [LuaExport] private static float GetPositionYImpl(Transform? trans) => Gone(trans) ? 0f : trans!.Position.Y;
    [LuaExport] private static float GetPositionZImpl(Transform? trans) => Gone(trans) ? 0f : trans!.Position.Z;

    [LuaExport] private static void CopyPositionImpl(Transform? source, Transform? destination)
    {
        // Both ends must be alive; if either is gone, the destination stays where it was.
        if (Gone(source) || Gone(destination)) return;
        // Copying the world position puts both objects at the same point even under different
        // parents, which CopyLocalPosition does not promise.
        destination!.Position = source!.Position;
    }

    [LuaExport] private static void SetLocalPositionImpl(Transform? trans, float x, float y, float z)
    {
        if (Gone(trans)) return;
        trans!.LocalPosition = new Vector3(x, y, z);
    }

    [LuaExport] private static void SetLocalPositionXYZImpl(Transform? trans, float x, float y, float z)
    {
        if (Gone(trans)) return;
        trans!.LocalPosition = new Vector3(x, y, z);
    }

    [LuaExport] private static void SetLocalPositionXImpl(Transform? trans, float x)
    {
        if (Gone(trans)) return;
        trans!.LocalPosition = trans.LocalPosition with { X = x };
    }

    [LuaExport] private static void SetLocalPositionYImpl(Transform? trans, float y)
    {
        if (Gone(trans)) return;
        trans!.LocalPosition = trans.LocalPosition with { Y = y };
    }

    [LuaExport] private static void SetLocalPositionZImpl(Transform? trans, float z)
    {
        if (Gone(trans)) return;
        trans!.LocalPosition = trans.LocalPosition with { Z = z };
    }

    [LuaExport] private static void SetLocalPositionXYImpl(Transform? trans, float x, float y)
    {
        if (Gone(trans)) return;
        // Z is read back from the current value, so a local position of (1, 2, 3) set to x = 7, y
        // = 8 becomes (7, 8, 3).
        trans!.LocalPosition = new Vector3(x, y, trans.LocalPosition.Z);
    }

    [LuaExport] private static float GetLocalPositionXImpl(Transform? trans) => Gone(trans) ? 0f : trans!.LocalPosition.X;
    [LuaExport] private static float GetLocalPositionYImpl(Transform? trans) => Gone(trans) ? 0f : trans!.LocalPosition.Y;
    [LuaExport] private static float GetLocalPositionZImpl(Transform? trans) => Gone(trans) ? 0f : trans!.LocalPosition.Z;

    [LuaExport] private static void CopyLocalPositionImpl(Transform? source, Transform? destination)
    {
        if (Gone(source) || Gone(destination)) return;
        // The numbers are copied as they are, each relative to its own parent, so the two objects
        // coincide only if their parents' placements agree.
        destination!.LocalPosition = source!.LocalPosition;
    }

    /// <summary>
    /// Despite its name this writes the anchored position, not LocalPosition, just as
    /// SetAnchoredPosition and SetAnchoredPositionXY do. Each has its own patch slot, so replacing
    /// one from a script leaves the others unchanged.
    /// </summary>
    [LuaExport] private static void SetUILocalPositionImpl(RectTransform? rect, float x, float y)
    {
        if (Gone(rect)) return;
        rect!.AnchoredPosition = new Vector2(x, y);
    }

    [LuaExport] private static void SetAnchoredPositionImpl(RectTransform? rect, float x, float y)
    {
        if (Gone(rect)) return;
        rect!.AnchoredPosition = new Vector2(x, y);
    }

    [LuaExport] private static void SetAnchoredPositionXYImpl(RectTransform? rect, float x, float y)
    {
        if (Gone(rect)) return;
        rect!.AnchoredPosition = new Vector2(x, y);
    }

    [LuaExport] private static void SetAnchoredPositionXImpl(RectTransform? rect, float x)
    {
        if (Gone(rect)) return;
        rect!.AnchoredPosition = rect.AnchoredPosition with { X = x };
    }

    [LuaExport] private static void SetAnchoredPositionYImpl(RectTransform? rect, float y)
    {
        if (Gone(rect)) return;
        rect!.AnchoredPosition = rect.AnchoredPosition with { Y = y };
    }

    [LuaExport] private static float GetAnchoredPositionXImpl(RectTransform? rect) => Gone(rect) ? 0f : rect!.AnchoredPosition.X;
    [LuaExport] private static float GetAnchoredPositionYImpl(RectTransform? rect) => Gone(rect) ? 0f : rect!.AnchoredPosition.Y;

    [LuaExport] private static void CopyAnchoredPositionImpl(RectTransform? source, RectTransform? destination)
    {
        if (Gone(source) || Gone(destination)) return;
        destination!.AnchoredPosition = source!.AnchoredPosition;
    }

    [LuaExport] private static void SetLocalScaleImpl(Transform? trans, float x, float y, float z)
    {
        if (Gone(trans)) return;
        trans!.LocalScale = new Vector3(x, y, z);
    }

    [LuaExport] private static void SetLocalRotationImpl(Transform? trans, float x, float y, float z, float w)
    {
        if (Gone(trans)) return;
        // The four numbers are quaternion components, not angles. The test below is written as a
        // negated "greater than" so that NaN is refused too, since comparing NaN gives false. (0,
        // 0, 0, 0) has squared length 0 and is dropped, leaving the old rotation; (0, 0, 0, 2) has
        // 4 and is passed on without being normalised here.
        var q = new Quaternion(x, y, z, w);
        // A zero quaternion normalises to NaNs, which would poison every placement below the object.
        if (!(q.LengthSquared() > 0f) || float.IsInfinity(q.LengthSquared())) return;
        trans!.LocalRotation = q;
    }

    [LuaExport] private static void SetLocalEulerAngleImpl(Transform? trans, float x, float y, float z)
    {
        if (Gone(trans)) return;
        // These angles are relative to the parent; SetEulerAngle sets them in world space.
        trans!.LocalEulerAngles = new Vector3(x, y, z);
    }

    [LuaExport] private static void SetEulerAngleImpl(Transform? trans, float x, float y, float z)
    {
        if (Gone(trans)) return;
        trans!.EulerAnglesWorld = new Vector3(x, y, z);
    }

    [LuaExport] private static void SetRotateImpl(Transform? trans, float x, float y, float z)
    {
        if (Gone(trans)) return;
        trans!.Rotate(new Vector3(x, y, z));
    }

    /// <summary>
    /// Answers only the height. Extents reach from the centre to one side, so an extent of 0.9 on Y
    /// gives 1.8.
    /// </summary>
    [LuaExport] private static float GetRenderBoundsSizeImpl(SkinnedMeshRenderer? renderer) =>
        Gone(renderer) ? 0f : renderer!.Bounds.Extents.Y * 2f;

    [LuaExport] private static void SetSizeDeltaImpl(RectTransform? rect, float x, float y)
    {
        if (Gone(rect)) return;
        rect!.SizeDelta = new Vector2(x, y);
    }

    [LuaExport] private static void SetSizeDeltaXImpl(RectTransform? rect, float x)
    {
        if (Gone(rect)) return;
        // Only the width part changes: (100, 40) with x = 250 becomes (250, 40).
        rect!.SizeDelta = rect.SizeDelta with { X = x };
    }

    [LuaExport] private static void SetSizeDeltaYImpl(RectTransform? rect, float y)
    {
        if (Gone(rect)) return;
        rect!.SizeDelta = rect.SizeDelta with { Y = y };
    }

    [LuaExport] private static float GetSizeDeltaXImpl(RectTransform? rect) => Gone(rect) ? 0f : rect!.SizeDelta.X;
    [LuaExport] private static float GetSizeDeltaYImpl(RectTransform? rect) => Gone(rect) ? 0f : rect!.SizeDelta.Y;

    [LuaExport] private static void SetOffsetMinImpl(RectTransform? rect, float x, float y)
    {
        if (Gone(rect)) return;
        rect!.OffsetMin = new Vector2(x, y);
    }

    [LuaExport] private static void SetOffsetMaxImpl(RectTransform? rect, float x, float y)
    {
        if (Gone(rect)) return;
        rect!.OffsetMax = new Vector2(x, y);
    }

    /// <summary>
    /// Reparents (nil: to the scene root), then resets the local placement through the public functions of this
    /// class, so a script's replacement of those applies here too.
    /// </summary>
    [LuaExport] private static void SetParentImpl(Transform? trans, Transform? parent)
    {
        if (Gone(trans)) return;
        // A destroyed parent is treated like nil, so the object goes to the scene root instead of
        // the call being dropped.
        if (parent != null && parent.IsDestroyed) parent = null;
        // Position and scale are overwritten just below, but rotation is not reset, so keeping the
        // world placement still matters for it.
        trans!.SetParent(parent, keepWorldPlacement: true);
        // The resets must come after the reparenting, because local values count from the new
        // parent.
        SetLocalPosition(trans, 0f, 0f, 0f);
        SetLocalScale(trans, 1f, 1f, 1f);
    }

    /// <summary>The layer of that name on the object, or on it and its active descendants; an unknown name is an error.</summary>
    [LuaExport] private static void SetLayerImpl(SceneObject obj, string layerName, bool isAllChildren)
    {
        // The name is resolved before anything is written, so an unknown name throws with no layer
        // changed.
        int layer = LayerOf(layerName);
        obj.Layer = layer;
        if (!isAllChildren) return;
        // Inactive descendants keep their old layer and still have it when activated later;
        // SetLayerRecursively reaches those as well.
        foreach (var t in obj.GetComponentsInChildren<Transform>(includeInactive: false)) t.SceneObject.Layer = layer;
    }

    private static int LayerOf(string layerName)
    {
        // A null name is looked up as the empty string. A negative answer means no such layer and
        // becomes an exception, so the caller only ever receives a usable number.
        int layer = LayerNames.NameToLayer(layerName ?? string.Empty);
        if (layer < 0) throw new ArgumentException($"no layer named '{layerName}'");
        return layer;
    }

    [LuaExport] private static void SetGridLayoutGroupCellSizeImpl(GridLayoutGroup grid, float x, float y) => grid.CellSize = new Vector2(x, y);

    [LuaExport] private static void SetGridLayoutGroupSpacingImpl(GridLayoutGroup grid, float x, float y) => grid.Spacing = new Vector2(x, y);

    [LuaExport] private static void SetMaterialImpl(MeshRenderer? meshRenderer, Material? material)
    {
        // Unlike the transform setters, a gone renderer is reported in the log. A nil material is
        // not refused but handed to the renderer.
        if (Gone(meshRenderer))
        {
            Log.Error("SetMaterial error,meshRenderer == null!");
            return;
        }
        meshRenderer!.Material = material;
    }

    [LuaExport] private static void SetMatColorImpl(Material? mat, string propertyName, float r, float g, float b, float alpha)
    {
        if (mat == null) return;
        // The colour parts go through as given, with no clamping to 0..1.
        mat.SetColor(propertyName, new Color(r, g, b, alpha));
    }

    [LuaExport] private static void SetMatTexImpl(Material? mat, string propertyName, Texture? texture)
    {
        // A missing material is logged here, while SetMatColor returns silently. A nil texture is
        // passed on to the material.
        if (mat == null)
        {
            Log.Error("SetMatTex mat == null");
            return;
        }
        mat.SetTexture(propertyName, texture);
    }
}
