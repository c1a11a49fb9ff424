using GameHall.Engine.Prefabs;

namespace GameHall.Engine;

/// <summary>
/// A scene file as an asset: the parsed objects, ready to be built once the prefabs it names are loaded
/// (<see cref="SceneTemplate.PrefabNames"/>). Loading a scene adds its roots to the world beside what is there.
/// </summary>
public sealed class SceneAsset : Asset
{
    public SceneAsset(string name, SceneTemplate template) : base(name) => Template = template ?? throw new ArgumentNullException(nameof(template));

    public SceneTemplate Template { get; }

    /// <summary>Reads a scene file's bytes; <see cref="SceneFormatException"/> when the file is not a sound scene.</summary>
    public static SceneAsset Parse(string name, byte[] bytes) => new(name, SceneJson.Parse(new TextAsset(name, bytes).Text, name));
}
