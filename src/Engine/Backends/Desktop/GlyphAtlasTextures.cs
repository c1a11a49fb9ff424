using GameHall.Engine.Text;
using Raylib_cs;

namespace GameHall.Engine.Backends.Desktop;

/// <summary>
/// GPU copies of a <see cref="GlyphAtlas"/>'s pages. <see cref="Sync"/> creates textures for new
/// pages and uploads only the rectangles written since the last call, so text that brings new
/// characters costs one small upload, not an atlas rebuild. A page that grew gets a new texture of its
/// new size (glyphs keep their pixel coordinates, and sources are normalised by the texture's size when drawn).
/// </summary>
public sealed class GlyphAtlasTextures : IDisposable
{
    private readonly List<Texture2D> m_Textures = new();
    private readonly List<int> m_Uploaded = new();

    public GlyphAtlasTextures(GlyphAtlas atlas) => Atlas = atlas;

    public GlyphAtlas Atlas { get; }

    public Texture2D Page(int index) => m_Textures[index];

    public void Sync()
    {
        var pages = Atlas.Pages;
        for (int i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            if (i == m_Textures.Count)
            {
                m_Textures.Add(Create(page));
                m_Uploaded.Add(page.Changes.Count);
                continue;
            }
            if (m_Textures[i].Width != page.Size)
            {
                Replace(i, page);
                continue;
            }
            if (m_Uploaded[i] == page.Changes.Count) continue;
            Upload(m_Textures[i], page, page.ChangedSince(m_Uploaded[i]));
            m_Uploaded[i] = page.Changes.Count;
        }
    }

    /// <summary>A grown page: what was batched from the old texture is drawn before it goes.</summary>
    private void Replace(int index, AtlasPage page)
    {
        var old = m_Textures[index];
        Rlgl.DrawRenderBatchActive();
        // Shapes drawn from the old page's solid texel go back to raylib's own until the next text line sets one.
        if (Raylib.GetShapesTexture().Id == old.Id) Raylib.SetShapesTexture(default, default);
        Raylib.UnloadTexture(old);
        m_Textures[index] = Create(page);
        m_Uploaded[index] = page.Changes.Count;
    }

    private static unsafe Texture2D Create(AtlasPage page)
    {
        var pixels = ToGrayAlpha(page, new AtlasRect(0, 0, page.Size, page.Size));
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = page.Size, Height = page.Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var texture = Raylib.LoadTextureFromImage(image);
            // Glyphs are drawn 1:1 on whole pixels (integer metrics from a rounded pen), where bilinear sampling
            // only gives back each texel; the nearest texel is the same picture for less work per pixel.
            Raylib.SetTextureFilter(texture, TextureFilter.Point);
            return texture;
        }
    }

    private static void Upload(Texture2D texture, AtlasPage page, AtlasRect rect)
        => Raylib.UpdateTextureRec(texture, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToGrayAlpha(page, rect));

    /// <summary>White with the coverage as alpha, so the draw tint gives the text its colour.</summary>
    private static byte[] ToGrayAlpha(AtlasPage page, AtlasRect rect)
    {
        var output = new byte[rect.Width * rect.Height * 2];
        for (int y = 0; y < rect.Height; y++)
        {
            var row = page.Coverage.AsSpan((rect.Y + y) * page.Size + rect.X, rect.Width);
            int o = y * rect.Width * 2;
            for (int x = 0; x < row.Length; x++)
            {
                output[o + 2 * x] = 255;
                output[o + 2 * x + 1] = row[x];
            }
        }
        return output;
    }

    public void Dispose()
    {
        // Closing the window already freed the GL context and every texture with it.
        if (Raylib.IsWindowReady())
            foreach (var texture in m_Textures) Raylib.UnloadTexture(texture);
        m_Textures.Clear();
        m_Uploaded.Clear();
    }
}
