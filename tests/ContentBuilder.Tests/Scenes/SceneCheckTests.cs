/*
 * Runs SceneChecker over the real hall content and over small scenes written to a temporary
 * content folder, directly and through the "scenes" command. Write places files under
 * Assets/GameResources, where the checker looks for scenes and prefabs. xUnit builds a new
 * instance of the class for each test case, so each case starts with an empty folder that Dispose
 * removes afterwards.
 */
using GameHall.ContentBuilder.Scenes;

namespace GameHall.Tests.Scenes;

public sealed class SceneCheckTests : IDisposable
{
    private readonly ContentFolders.TempFolder m_Content = ContentFolders.NewTemp();

    public void Dispose() => m_Content.Dispose();

    private void Write(string relative, string text)
    {
        // Paths are relative to Assets/GameResources, while the prefab references inside the scene
        // texts must spell out that prefix.
        string path = Path.Combine(m_Content.Path, "Assets/GameResources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void TheHallsScenesAreSound()
    {
        Assert.Empty(SceneChecker.Check(ContentFolders.Content, out var scenes));
        Assert.Contains("Assets/GameResources/Scenes/Menu.scene", scenes);
    }

    /// <summary>
    /// Wraps a leaf object in the given number of parents, so Nested(40) is 41 objects deep and
    /// passes the limit of 32 levels.
    /// </summary>
    private static string Nested(int depth)
    {
        var s = "{ \"name\": \"Leaf\" }";
        for (int i = 0; i < depth; i++) s = "{ \"name\": \"N" + i + "\", \"children\": [ " + s + " ] }";
        return "{ \"scene\": 1, \"objects\": [ " + s + " ] }";
    }

    public static TheoryData<string, string> Broken => new()
    {
        { "{ \"scene\": 1, \"objects\": [\n{ \"name\": ", "Bad.scene:2: not valid JSON" },
        { "{ \"objects\": [] }", "Bad.scene:0: \"scene\": 1 is missing" },
        { "{ \"scene\": 1, \"objects\": [ { \"components\": [] } ] }", "an object under the top has no \"name\"" },
        { "{ \"scene\": 1, \"objects\": [ { \"name\": \"A\", \"components\": [ { \"enabled\": true } ] } ] }", "'A' has a component without a \"type\"" },
        { "{ \"scene\": 1, \"objects\": [ { \"name\": \"A\", \"children\": [ { \"prefab\": \"Assets/GameResources/UI/None.prefab\" } ] } ] }", "prefab 'Assets/GameResources/UI/None.prefab' under 'A': there is no such file" },
        { "{ \"scene\": 1, \"objects\": [ { \"prefab\": \"Assets/GameResources/UI/NotAPrefab.prefab\" } ] }", "the file is not a prefab" },
        { "{ \"scene\": 1, \"objects\": [ { \"prefab\": \"../outside.prefab\" } ] }", "a prefab is named as" },
        { Nested(40), "nest deeper than 32 levels" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void EachMistakeIsOneLineNamingTheScene(string text, string message)
    {
        // The good scene and its prefab prove that a fault in one scene does not spill over to its
        // neighbour.
        Write("UI/Ok.prefab", "{ \"prefab\": 1, \"root\": { \"name\": \"Ok\" } }");
        Write("UI/NotAPrefab.prefab", "{ \"scene\": 1 }");
        Write("Scenes/Good.scene", "{ \"scene\": 1, \"objects\": [ { \"prefab\": \"Assets/GameResources/UI/Ok.prefab\" } ] }");
        Write("Scenes/Bad.scene", text);
        var errors = SceneChecker.Check(m_Content.Path, out var scenes);
        // Both scenes are counted, the broken one too, and the files under UI are not.
        Assert.Equal(2, scenes.Count);
        var error = Assert.Single(errors).ToString();
        Assert.StartsWith("Assets/GameResources/Scenes/Bad.scene:", error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void TheCommandSaysHowManyScenesItCheckedOrWhatIsWrong()
    {
        Write("Scenes/Good.scene", "{ \"scene\": 1, \"objects\": [] }");
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, GameHall.ContentBuilder.Program.Run(["scenes", "--content", m_Content.Path], output, error));
        // This has to be checked before the second run, because both runs write to the same output
        // writer.
        Assert.Equal("scenes: 1 checked", output.ToString().Trim());
        Write("Scenes/Bad.scene", "{ \"scene\": 2 }");
        // One bad scene among good ones is enough for exit code 1, and the summary goes to the
        // error writer.
        Assert.Equal(1, GameHall.ContentBuilder.Program.Run(["scenes", "--content", m_Content.Path], output, error));
        Assert.Contains("scenes: 1 mistake(s)", error.ToString());
    }
}
