namespace GameHall.Engine;

/// <summary>
/// Names of the 32 object layers (<see cref="SceneObject.Layer"/>), so content and scripts can say
/// "UI" rather than 5. Layer 0 is "Default" and layer 5 is "UI"; content may name the others.
/// </summary>
public static class LayerNames
{
    public const int Count = 32;
    public const int Default = 0;
    public const int UI = 5;

    private static readonly string[] s_Names = CreateDefaults();

    private static string[] CreateDefaults()
    {
        var names = new string[Count];
        Array.Fill(names, string.Empty);
        names[Default] = "Default";
        names[UI] = "UI";
        return names;
    }

    /// <summary>The layer of a name, or -1 when no layer carries it.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
        {
            if (s_Names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed or out-of-range one.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? s_Names[layer] : string.Empty;

    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, $"layers are 0..{Count - 1}");
        s_Names[layer] = name ?? string.Empty;
    }

    /// <summary>A culling mask that holds the named layers; unknown names are left out.</summary>
    public static int MaskOf(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
