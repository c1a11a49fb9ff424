namespace GameHall.Engine.Prefabs;

/// <summary>Where a prefab's asset references (sprites, fonts, textures) are looked up by name.</summary>
public interface IAssetSource
{
    /// <summary>The asset of that name and type, or null when there is none.</summary>
    T? Load<T>(string name) where T : Asset;
}

/// <summary>A problem with a prefab file that stops it from loading at all.</summary>
public sealed class PrefabFormatException : Exception
{
    public PrefabFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
