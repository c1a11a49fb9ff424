using Game;
using GameHall.Engine;
using GameHall.Engine.Prefabs;

namespace GameHall.Fuzz;

/// <summary>
/// Scene files as the scene loader reads them: UTF-8 text, then the scene reader, with the client's component
/// types registered as the client registers them before reading any (registering is idempotent).
/// </summary>
public sealed class SceneTarget : IFuzzTarget
{
    public string Name => "scenes";

    public string Decoders => "SceneJson.Parse";

    public void Run(byte[] data)
    {
        ClientUiComponentTypes.Register();
        try { _ = SceneJson.Parse(new TextAsset("fuzz.scene", data).Text, "fuzz"); }
        catch (SceneFormatException) { }
    }
}

/// <summary>Prefab files as a bundle or the editor loader reads them: UTF-8 text, then the prefab reader (client types registered).</summary>
public sealed class PrefabTarget : IFuzzTarget
{
    public string Name => "prefabs";

    public string Decoders => "PrefabJson.Parse";

    public void Run(byte[] data)
    {
        ClientUiComponentTypes.Register();
        try { _ = PrefabJson.Parse(new TextAsset("fuzz.prefab", data).Text, "fuzz"); }
        catch (PrefabFormatException) { }
    }
}
