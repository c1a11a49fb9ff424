namespace GameHall.Engine.Prefabs;

/// <summary>
/// Deep copies of live object trees: objects, placement, layers, tags and every component of a registered
/// type with its properties. References into the copied tree point at the copies; references outside stay.
/// Like prefab builds, the copy is completed while inactive and activated last.
/// </summary>
public static class SceneObjectCloner
{
    /// <summary>Copies <paramref name="source"/> and its subtree; the copy is named "&lt;name&gt;(Clone)" and keeps its local placement under <paramref name="parent"/>.</summary>
    public static SceneObject Clone(SceneObject source, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed) throw new InvalidOperationException($"Can not clone the destroyed object '{source.Name}'.");
        var context = new CloneContext();
        var root = CopyObjects(source, null, context);
        root.SetActive(false);
        CopyChildren(source, root, context);
        foreach (var (from, to) in context.Components)
        {
            var schema = ComponentTypes.Find(from.GetType())!;
            foreach (var p in schema.Properties)
            {
                try { p.Copy(from, to, context); }
                catch (Exception e) { EngineLog.LogError($"Clone of '{source.Name}': {schema.Name}.{p.Name} could not be copied: {e.Message}"); }
            }
            if (from is Behaviour fb && to is Behaviour tb) tb.Enabled = fb.Enabled;
        }
        root.Name = source.Name + Prefab.CloneSuffix;
        if (parent != null) root.Transform.SetParent(parent, keepWorldPlacement: false);
        root.SetActive(source.ActiveSelf);
        return root;
    }

    private static void CopyChildren(SceneObject source, SceneObject copy, CloneContext context)
    {
        foreach (var child in source.Transform.Children)
        {
            var childCopy = CopyObjects(child.SceneObject, copy.Transform, context);
            childCopy.SetActive(child.SceneObject.ActiveSelf);
            CopyChildren(child.SceneObject, childCopy, context);
        }
    }

    private static SceneObject CopyObjects(SceneObject source, Transform? parent, CloneContext context)
    {
        var st = source.Transform;
        var copy = st is RectTransform ? SceneObject.CreateRect(source.Name, parent) : new SceneObject(source.Name, parent);
        copy.Layer = source.Layer;
        copy.Tag = source.Tag;
        var ct = copy.Transform;
        if (st is RectTransform srt && ct is RectTransform crt) RectPlacement.Of(srt).ApplyTo(crt);
        else ct.LocalPosition = st.LocalPosition;
        ct.LocalRotation = st.LocalRotation;
        ct.LocalScale = st.LocalScale;
        context.Objects[source] = copy;
        foreach (var (c, schema) in RegisteredComponents.Of(source, "Clone"))
            context.Components[c] = schema.AddTo(copy);
        return copy;
    }
}
