/*
 * Loads prefab files from a temporary content folder through the resource component in editor
 * mode. The constructor sets up the folder and component, and Load requests an asset and runs the
 * frames that deliver its result. One test covers both a valid file and a broken one.
 */
using GameHall.Engine;
using GameHall.Engine.UI;
using GameHall.Framework;

namespace GameHall.Tests;

public class PrefabAssetTests : FrameworkFixture
{
    private readonly ResourceComponent m_Resource;
    private readonly string m_Content;

    public PrefabAssetTests()
    {
        m_Content = Path.Combine(DataPath, "content");
        Directory.CreateDirectory(Path.Combine(m_Content, "UI"));
        Base.EditorResourceMode = true;
        m_Resource = Boot.AddComponent<ResourceComponent>();
        m_Resource.EditorContentRoot = m_Content;
        // With this prefix, "Assets/GameResources/UI/A.prefab" maps to UI/A.prefab under the
        // content folder. A name without it, such as "UI/Broken.prefab", works too.
        m_Resource.EditorAddressPrefix = "Assets/GameResources/";
    }

    /// <summary>
    /// Success adds the asset and failure adds a string, so a single entry proves that exactly one
    /// callback ran, and its type tells which.
    /// </summary>
    private List<object> Load(string name)
    {
        var results = new List<object>();
        m_Resource.LoadAsset(name, typeof(Prefab), new LoadAssetCallbacks(
            (_, asset, _, _) => results.Add(asset),
            (_, status, error, _) => results.Add($"{status}: {error}")));
        Host.RunFrames(2);
        return results;
    }

    [Fact]
    public void Prefab_files_in_the_content_folder_load_as_prefabs()
    {
        File.WriteAllText(Path.Combine(m_Content, "UI", "UIDialogNativeForm.prefab"), """
            { "prefab": 1, "root": { "name": "UIDialogNativeForm", "rect": {},
              "components": [ { "type": "Canvas", "overrideSorting": true, "sortingOrder": 3 } ],
              "children": [ { "name": "Title", "rect": {}, "components": [ { "type": "Label", "text": "提示" } ] } ] } }
            """);
        // Valid JSON without a root, so the failure comes from the prefab's structure and not from
        // parsing.
        File.WriteAllText(Path.Combine(m_Content, "UI", "Broken.prefab"), "{ \"prefab\": 1 }");

        var prefab = Assert.IsType<Prefab>(Assert.Single(Load("Assets/GameResources/UI/UIDialogNativeForm.prefab")));
        var form = prefab.Instantiate();
        Assert.Equal("UIDialogNativeForm(Clone)", form.Name);
        Assert.Equal(3, form.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal("提示", form.Transform.Find("Title")!.SceneObject.GetComponent<Label>()!.Text);

        var failure = Assert.IsType<string>(Assert.Single(Load("UI/Broken.prefab")));
        Assert.Contains("\"root\" object is missing", failure);
    }
}
