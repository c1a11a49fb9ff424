using GameHall.Engine.Text;

namespace GameHall.LoadSession;

/// <summary>
/// The CJK face every client draws with, extracted once into a folder all the clients' contexts read. A client on
/// its own extracts the face into its data folder (16 MB, written and flushed) and maps that private copy; N clients
/// in one process would write and map N copies of the same read-only bytes. Made in the default context before any
/// client starts; each client then maps the same file (one copy in the page cache, shared by all mappings).
/// </summary>
public static class SharedFontFace
{
    /// <summary>Finds the face (fontconfig, the known paths) and remembers it in <paramref name="folder"/>.</summary>
    public static string Prepare(string folder)
    {
        var face = new CjkFontLocator { Cache = new FontFaceCache(folder) }.Locate();
        return face.FamilyName;
    }
}
