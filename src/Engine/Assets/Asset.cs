namespace GameHall.Engine;

/// <summary>
/// Something loaded by name from content: text, a prefab, later textures, fonts, sounds and bundles.
/// Loaders (the editor folder loader, later asset bundles) hand out assets; whoever loaded one releases it
/// through the same loader, which calls <see cref="Unload"/> when nothing holds it any more.
/// </summary>
public abstract class Asset
{
    protected Asset(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Frees what the asset holds (native memory, device objects). Safe to call twice.</summary>
    public void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        OnUnload();
    }

    protected virtual void OnUnload() { }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
