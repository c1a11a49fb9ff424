using System.Numerics;

namespace GameHall.Engine.Prefabs;

/// <summary>The values that place a rect transform in its parent, as prefabs and clones carry them.</summary>
internal readonly record struct RectPlacement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 AnchoredPosition, Vector2 SizeDelta, float Z)
{
    /// <summary>What a new rect transform has.</summary>
    public static RectPlacement Default => new(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100), 0);

    public static RectPlacement Of(RectTransform rt) => new(rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta, rt.LocalZ);

    public void ApplyTo(RectTransform rt)
    {
        rt.AnchorMin = AnchorMin;
        rt.AnchorMax = AnchorMax;
        rt.Pivot = Pivot;
        rt.AnchoredPosition = AnchoredPosition;
        rt.SizeDelta = SizeDelta;
        rt.LocalZ = Z;
    }
}

internal static class RegisteredComponents
{
    /// <summary>The object's components that prefabs know, with their schemas; others are named in a warning and skipped.</summary>
    public static IEnumerable<(Component Component, ComponentSchema Schema)> Of(SceneObject o, string context)
    {
        foreach (var c in o.Components.ToArray())
        {
            if (c is Transform || c.IsDestroyed) continue;
            var schema = ComponentTypes.Find(c.GetType());
            if (schema == null)
            {
                EngineLog.LogWarning($"{context}: component {c.GetType().FullName} on '{o.Name}' is not registered; it is left out.");
                continue;
            }
            yield return (c, schema);
        }
    }
}
