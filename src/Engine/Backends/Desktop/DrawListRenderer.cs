using System.Numerics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Text;
using Raylib_cs;
using EngineColor = GameHall.Engine.Rendering.Color;
using RaylibColor = Raylib_cs.Color;
using Font = GameHall.Engine.Text.Font;

namespace GameHall.Engine.Backends.Desktop;

/// <summary>
/// Draws the UI's flat draw list with the desktop primitives: camera clears, rounded rectangles,
/// texture parts (sliced images arrive as their nine parts), and text lines from the dynamic glyph atlases,
/// each clipped to its command's clip rectangle with the scissor. The list is absolute (clips are already
/// intersected), so the scissor is only changed when the clip does.
/// On a software renderer every pixel written costs, so two kinds of work nobody sees are left out: a clear
/// that the next command paints over with an opaque image, and blending for large opaque images drawn
/// untinted (their pixels replace what is under them exactly, with or without it).
/// </summary>
public sealed class DrawListRenderer : IDisposable
{
    private readonly Dictionary<Font, DesktopTextRenderer> m_Text = new();
    private readonly List<Font> m_GoneFonts = new();
    private Rect m_Scissor;
    private bool m_Scissoring;
    private bool m_Replacing;
    private uint m_ShapesTexture;
    private int m_ScreenWidth, m_ScreenHeight;

    public DesktopTextureCache Textures { get; } = new();

    /// <summary>The columns large vertical gradients are drawn from (see <see cref="StretchedColumns"/>).</summary>
    internal StretchedColumns Columns { get; } = new();

    /// <summary>Commands drawn in the last <see cref="Render"/>.</summary>
    public int LastCommandCount { get; private set; }

    /// <summary>Draws every command in order into the current frame (between begin and end of drawing).</summary>
    public void Render(DrawList list, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(list);
        m_ScreenWidth = screenWidth;
        m_ScreenHeight = screenHeight;
        int drawn = 0;
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind == DrawCommandKind.Clear && i + 1 < commands.Count && HidesClear(commands[i + 1], c.Rect)) continue;
            if (Draw(c)) drawn++;
        }
        UseBlending(true);
        EndClip();
        // Back to raylib's own white texel before anything else draws or a page texture goes away.
        UseShapesTexture(default, default);
        LastCommandCount = drawn;
        Columns.EndFrame();
        Textures.Sweep();
        SweepFonts();
    }

    private bool Draw(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawCommandKind.Clear:
                // A clear fills its viewport exactly; what was batched before it must reach the screen first.
                UseBlending(true);
                Rlgl.DrawRenderBatchActive();
                SetClip(c.Rect);
                Raylib.ClearBackground(ToRaylib(c.Color));
                return true;
            case DrawCommandKind.Rect:
                UseBlending(true);
                SetClip(c.Clip);
                DesktopDraw.RoundedRect(ToRaylib(c.Rect), c.CornerRadius, ToRaylib(c.Color));
                return true;
            case DrawCommandKind.Texture:
                if (c.Texture == null || !Textures.TryGet(c.Texture, out var gpu)) return false;
                UseBlending(!ReplacesPixels(c));
                var source = ToRaylib(SampledSource(c.Source, c.Rect, gpu.Width, gpu.Height));
                if (StretchedColumns.Applies(c))
                {
                    // A column drawn for the first time goes to its own render texture, where no scissor may apply.
                    if (!Columns.Has(c.Texture, gpu, source, (int)c.Rect.Height)) EndClip();
                    var column = Columns.Get(c.Texture, gpu, source, (int)c.Rect.Height);
                    // A render texture the driver refused (id 0) is not drawn from: the image is drawn as it is.
                    if (column.Texture.Id != 0)
                    {
                        SetClip(c.Clip);
                        StretchedColumns.DrawColumn(column, ToRaylib(c.Rect));
                        return true;
                    }
                }
                SetClip(c.Clip);
                DesktopDraw.Texture(gpu, source, ToRaylib(c.Rect), ToRaylib(c.Color));
                return true;
            case DrawCommandKind.Text:
                if (c.Font is not { IsUnloaded: false } font || c.Text == null || c.TextLength <= 0) return false;
                UseBlending(true);
                SetClip(c.Clip);
                var atlas = font.Atlas(c.FontSize);
                var text = TextFor(font);
                text.DrawLine(c.Text, new TextLine(c.TextStart, c.TextLength, c.Rect.Width), c.Rect.Position, atlas, ToRaylib(c.Color));
                // Shapes that follow draw from the same texture as this text, in the same draw call.
                if (text.LastPage is { } page) UseShapesTexture(page.Texture, page.Solid);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Below this many pixels an opaque image is blended like everything else: turning blending off and on
    /// costs a draw call each way, more than the blending of a small image saves.
    /// </summary>
    internal const float ReplaceMinArea = 256 * 256;

    /// <summary>
    /// Whether the command is a texture whose every drawn pixel is opaque (an opaque texture, untinted alpha), so
    /// blending would only give back its own colour.
    /// </summary>
    internal static bool IsOpaqueTexture(in DrawCommand c)
        => c.Kind == DrawCommandKind.Texture && c.Texture is { IsUnloaded: false, IsOpaque: true } && c.Color.ToBytes().A == 255;

    /// <summary>Whether the command is drawn with blending off (<see cref="IsOpaqueTexture"/> and large).</summary>
    internal static bool ReplacesPixels(in DrawCommand c) => IsOpaqueTexture(c) && c.Rect.Width * c.Rect.Height >= ReplaceMinArea;

    /// <summary>
    /// Whether <paramref name="next"/> paints every pixel a clear of <paramref name="viewport"/> would fill with
    /// opaque colour, so the clear can not be seen. A clear fills the whole pixels that cover its viewport; the
    /// image fills those whose centres it covers, inside its clip.
    /// </summary>
    internal static bool HidesClear(in DrawCommand next, Rect viewport)
    {
        if (!IsOpaqueTexture(next) || viewport.Width <= 0 || viewport.Height <= 0) return false;
        float x0 = MathF.Floor(viewport.X), y0 = MathF.Floor(viewport.Y), x1 = MathF.Ceiling(viewport.XMax), y1 = MathF.Ceiling(viewport.YMax);
        static bool Covers(Rect r, float x0, float y0, float x1, float y1) => r.X <= x0 && r.Y <= y0 && r.XMax >= x1 && r.YMax >= y1;
        return Covers(next.Rect, x0, y0, x1, y1) && Covers(next.Clip, x0, y0, x1, y1);
    }

    private void UseBlending(bool on)
    {
        if (m_Replacing != on) return;
        // rlgl changes the blending state at once: what is batched must be drawn under the state it was batched for.
        Rlgl.DrawRenderBatchActive();
        m_Replacing = !on;
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
    }

    private void UseShapesTexture(Texture2D texture, AtlasRect solid)
    {
        if (texture.Id == m_ShapesTexture)
        {
            // A page that grew resets raylib to its own texel (never the other way), and its new texture may reuse the id.
            if (texture.Id == 0) return;
            var current = Raylib.GetShapesTexture();
            if (current.Id == texture.Id && current.Width == texture.Width) return;
        }
        m_ShapesTexture = texture.Id;
        // Id 0 restores raylib's default texel.
        Raylib.SetShapesTexture(texture, new Rectangle(solid.X, solid.Y, solid.Width, solid.Height));
    }

    private DesktopTextRenderer TextFor(Font font)
    {
        if (!m_Text.TryGetValue(font, out var renderer)) m_Text[font] = renderer = new DesktopTextRenderer(font.Atlases);
        return renderer;
    }

    /// <summary>The atlas textures of unloaded fonts go with them.</summary>
    private void SweepFonts()
    {
        foreach (var font in m_Text.Keys)
        {
            if (font.IsUnloaded) m_GoneFonts.Add(font);
        }
        foreach (var font in m_GoneFonts)
        {
            m_Text[font].Dispose();
            m_Text.Remove(font);
        }
        m_GoneFonts.Clear();
    }

    private void SetClip(Rect clip)
    {
        bool whole = clip.X <= 0 && clip.Y <= 0 && clip.XMax >= m_ScreenWidth && clip.YMax >= m_ScreenHeight;
        if (whole)
        {
            EndClip();
            return;
        }
        if (m_Scissoring && clip == m_Scissor) return;
        m_Scissoring = true;
        m_Scissor = clip;
        // Whole pixels that cover the clip; BeginScissorMode flushes what was drawn under the previous one.
        int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y);
        int right = (int)MathF.Ceiling(clip.XMax), bottom = (int)MathF.Ceiling(clip.YMax);
        Raylib.BeginScissorMode(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    private void EndClip()
    {
        if (!m_Scissoring) return;
        m_Scissoring = false;
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// The source rectangle to sample. A stretched part of a texture (the middle of a sliced image, a
    /// sprite from a sheet) would blend in the texels beyond its edge under bilinear filtering, so edges
    /// inside the texture move in by half a texel along each axis that is stretched.
    /// </summary>
    internal static Rect SampledSource(Rect source, Rect dest, int textureWidth, int textureHeight)
    {
        float x0 = source.X, x1 = source.XMax, y0 = source.Y, y1 = source.YMax;
        if (MathF.Abs(dest.Width - source.Width) > 0.5f && source.Width > 1)
        {
            if (x0 > 0) x0 += 0.5f;
            if (x1 < textureWidth) x1 -= 0.5f;
        }
        if (MathF.Abs(dest.Height - source.Height) > 0.5f && source.Height > 1)
        {
            if (y0 > 0) y0 += 0.5f;
            if (y1 < textureHeight) y1 -= 0.5f;
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    internal static RaylibColor ToRaylib(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RaylibColor(r, g, b, a);
    }

    private static Rectangle ToRaylib(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Dispose()
    {
        foreach (var renderer in m_Text.Values) renderer.Dispose();
        m_Text.Clear();
        Columns.Dispose();
        Textures.Dispose();
    }
}
