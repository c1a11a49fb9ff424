/*
 * Finds the repository by climbing from the test binaries' folder, once per process, and gives
 * tests throwaway folders, either empty or holding the host tables. Whoever receives a TempFolder
 * must dispose it, since that is what deletes it.
 */
namespace GameHall.Tests;

/// <summary>The repository's content folder, and scratch copies of it that a test may break.</summary>
public static class ContentFolders
{
    public static string RepoRoot { get; } = FindRoot();

    public static string Content => Path.Combine(RepoRoot, "content");

    /// <summary>A fresh temporary folder, removed when the returned handle is disposed.</summary>
    public static TempFolder NewTemp() => new();

    /// <summary>A temporary copy of the content's host tables.</summary>
    public static TempFolder CopyOfContentTables()
    {
        var temp = new TempFolder();
        string from = Path.Combine(Content, "Assets/GameResources/DataTables");
        string to = Path.Combine(temp.Path, "Assets/GameResources/DataTables");
        Directory.CreateDirectory(to);
        // Takes the files directly in the table folder; subfolders are not followed.
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        return temp;
    }

    private static string FindRoot()
    {
        // The solution file marks the root, so the tests must run from somewhere below it. Past
        // the drive's root Parent is null, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameHall.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("GameHall.slnx not found above " + AppContext.BaseDirectory);
    }

    public sealed class TempFolder : IDisposable
    {
        public TempFolder()
        {
            // A new GUID keeps tests running in parallel out of each other's folders.
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gamehall-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path);
        }

        public string Path { get; }

        public string Tables => System.IO.Path.Combine(Path, "Assets/GameResources/DataTables");

        public void Dispose()
        {
            // A folder that can't be deleted for an IOException, such as a file in use, is left
            // behind rather than failing the test.
            try { Directory.Delete(Path, recursive: true); }
            catch (IOException) { }
        }
    }
}
