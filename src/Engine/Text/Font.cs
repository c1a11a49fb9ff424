namespace GameHall.Engine.Text;

/// <summary>
/// A font as labels use it: one face with its glyph atlases, one per pixel size. Layout and drawing
/// take glyphs from the same atlases, so what is measured is what is drawn.
/// </summary>
public sealed class Font : Asset
{
    private static Font? s_Default;
    private static bool s_DefaultFailed;

    public Font(string name, FontFace face) : base(name)
    {
        Face = face ?? throw new ArgumentNullException(nameof(face));
        Atlases = new FontAtlasSet(face);
    }

    public FontFace Face { get; }
    public FontAtlasSet Atlases { get; }

    /// <summary>The atlas of a pixel size.</summary>
    public GlyphAtlas Atlas(int pixelSize) => Atlases.Get(pixelSize);

    /// <summary>
    /// The CJK system font (<see cref="CjkFontLocator"/>), located on first use and kept for the process;
    /// null, with one logged error, when the machine has none. Labels without a font of their own use it.
    /// </summary>
    public static Font? Default
    {
        get
        {
            if (s_Default != null || s_DefaultFailed) return s_Default;
            try
            {
                // Remembered in the data folder, so later starts map the face instead of finding and extracting it.
                var face = new CjkFontLocator { Cache = new FontFaceCache(Path.Combine(World.App.PersistentDataPath, "fonts")) }.Locate();
                s_Default = new Font(face.FamilyName, face);
            }
            catch (Exception e) when (e is FontNotFoundException or IOException or InvalidDataException or UnauthorizedAccessException)
            {
                s_DefaultFailed = true;
                EngineLog.LogError("No default font, labels will not draw: " + e.Message);
            }
            return s_Default;
        }
    }

    /// <summary>Replaces the default font (the client's configured font, tests).</summary>
    public static void SetDefault(Font? font)
    {
        s_Default = font;
        s_DefaultFailed = false;
    }
}
