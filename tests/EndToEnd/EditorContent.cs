using GameHall.ContentBuilder.Tables;

namespace GameHall.Tests;

/// <summary>The hall's content as editor resource mode reads it.</summary>
internal static class EditorContent
{
    /// <summary>
    /// Copies content/ into <paramref name="folder"/> with the protos and the host tables compiled and the sounds made, and answers the
    /// content root the client's editor mode is pointed at.
    /// </summary>
    public static string Prepare(string folder)
    {
        foreach (var file in Directory.GetFiles(Path.Combine(ContentFolders.Content, "Assets"), "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(folder, Path.GetRelativePath(ContentFolders.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var error = new StringWriter();
        Assert.True(GameHall.ContentBuilder.Program.Run(["protos", "--content", folder, "--out", folder], new StringWriter(), error) == 0, error.ToString());
        // The sounds are made by the builder, as a build makes them.
        Assert.True(GameHall.ContentBuilder.Program.Run(["audio", "--content", folder, "--out", folder], new StringWriter(), error) == 0, error.ToString());
        Assert.Empty(TableCompiler.Check(folder, out var tables));
        foreach (var table in tables)
        {
            string path = Path.Combine(folder, table.OutputPath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, table.Bytes);
        }
        return Path.Combine(folder, "Assets", "GameResources");
    }
}
