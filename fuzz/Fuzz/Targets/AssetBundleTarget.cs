using Game;
using GameHall.Engine;
using GameHall.Engine.Prefabs;

namespace GameHall.Fuzz;

/// <summary>
/// Asset bundles opened from bytes, then every entry loaded the way the resource loader asks for it: prefabs as
/// prefabs, the rest as text and as raw bytes. Opening fails only with <see cref="InvalidDataException"/>, a prefab
/// entry only with <see cref="PrefabFormatException"/>.
/// </summary>
public sealed class AssetBundleTarget : IFuzzTarget
{
    public string Name => "asset-bundles";

    public string Decoders => "AssetBundle.LoadFromMemory and LoadAsset of every entry";

    public void Run(byte[] data)
    {
        ClientUiComponentTypes.Register();
        AssetBundle bundle;
        try { bundle = AssetBundle.LoadFromMemory(data, "fuzz"); }
        catch (InvalidDataException) { return; }
        using (bundle)
        {
            foreach (string name in bundle.GetAllAssetNames())
            {
                try
                {
                    if (bundle.LoadAsset(name) == null && !name.EndsWith(".prefab", StringComparison.OrdinalIgnoreCase))
                        throw new FuzzFindingException($"listed entry '{name}' did not load");
                }
                catch (PrefabFormatException) { }
                if (bundle.LoadAsset(name, typeof(byte[])) is not byte[]) throw new FuzzFindingException($"entry '{name}' has no bytes");
            }
            foreach (string path in bundle.GetAllScenePaths()) _ = bundle.ReadBytes(path);
        }
    }
}
