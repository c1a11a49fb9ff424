using System.Numerics;
using GameHall.Engine.Rendering;
using Raylib_cs;

namespace GameHall.Engine.Backends.Desktop;

/// <summary>
/// Large opaque images whose rows are each one colour (the backgrounds' vertical gradients), stretched over the
/// screen: sampled bilinearly, each of their pixels costs a filtered fetch on a software renderer. The column of
/// colours such an image gives at its drawn height is drawn once, by the same sampler, into a render texture one
/// pixel wide; each frame that column is stretched sideways with the nearest texel, which gives the same pixels.
/// A column not drawn in a frame is freed at its end; a change of the image's pixels or size draws it again.
/// </summary>
internal sealed class StretchedColumns : IDisposable
{
    /// <summary>Columns taller than this are not kept (a render texture of one pixel per row).</summary>
    private const int MaxHeight = 8192;

    private readonly List<Column> m_Columns = new();

    /// <summary>Columns drawn into render textures so far (first draws and redraws).</summary>
    public int Bakes { get; private set; }

    /// <summary>
    /// Whether the command can be drawn from a column: an image drawn without blending
    /// (<see cref="DrawListRenderer.ReplacesPixels"/>), whose rows are each one colour, onto whole pixel rows.
    /// </summary>
    internal static bool Applies(in DrawCommand c)
        => DrawListRenderer.ReplacesPixels(c) && c.Texture!.HasUniformRows
           && c.Rect.Y == MathF.Floor(c.Rect.Y) && c.Rect.Height == MathF.Floor(c.Rect.Height) && c.Rect.Height <= MaxHeight;

    /// <summary>Whether <see cref="Get"/> would give a column already drawn, with nothing to draw first.</summary>
    public bool Has(Texture texture, Texture2D gpu, Rectangle source, int height)
    {
        foreach (var column in m_Columns)
        {
            if (Matches(column, texture, source, height)) return column.Version == texture.Version && column.GpuId == gpu.Id;
        }
        return false;
    }

    private static bool Matches(Column column, Texture texture, Rectangle source, int height)
        => ReferenceEquals(column.Texture, texture) && column.Height == height && Same(column.Source, source);

    /// <summary>
    /// The column for the image's draw, drawn first if needed (outside any scissor: the caller ends its clip).
    /// <paramref name="source"/> is the texels sampled, as the image itself would be drawn.
    /// </summary>
    public RenderTexture2D Get(Texture texture, Texture2D gpu, Rectangle source, int height)
    {
        foreach (var column in m_Columns)
        {
            if (!Matches(column, texture, source, height)) continue;
            if (column.Version != texture.Version || column.GpuId != gpu.Id) Draw(column, gpu);
            column.Used = true;
            return column.Target;
        }
        var created = new Column(texture, source, height, Raylib.LoadRenderTexture(1, height));
        m_Columns.Add(created);
        Draw(created, gpu);
        created.Used = true;
        return created.Target;
    }

    /// <summary>Draws the column the way the frame would sample the image at this height; the image's rows are uniform, so one pixel of width holds a whole row.</summary>
    private void Draw(Column column, Texture2D gpu)
    {
        Bakes++;
        column.Version = column.Texture.Version;
        column.GpuId = gpu.Id;
        Raylib.BeginTextureMode(column.Target);
        Raylib.DrawTexturePro(gpu, column.Source, new Rectangle(0, 0, 1, column.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndTextureMode();
    }

    /// <summary>Draws a column over the image's rectangle: rows 1:1, the one texel stretched sideways.</summary>
    public static void DrawColumn(RenderTexture2D target, Rectangle dest)
        // Render textures hold their rows bottom up.
        => Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, 1, -target.Texture.Height), dest, Vector2.Zero, 0f, Raylib_cs.Color.White);

    /// <summary>Frees the columns no command drew since the last call.</summary>
    public void EndFrame()
    {
        for (int i = m_Columns.Count - 1; i >= 0; i--)
        {
            var column = m_Columns[i];
            if (column.Used && !column.Texture.IsUnloaded)
            {
                column.Used = false;
                continue;
            }
            Free(column);
            m_Columns.RemoveAt(i);
        }
    }

    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    private static void Free(Column column)
    {
        // Closing the window frees every texture with the GL context.
        if (Raylib.IsWindowReady()) Raylib.UnloadRenderTexture(column.Target);
    }

    public void Dispose()
    {
        foreach (var column in m_Columns) Free(column);
        m_Columns.Clear();
    }

    private sealed class Column
    {
        public Column(Texture texture, Rectangle source, int height, RenderTexture2D target)
        {
            Texture = texture;
            Source = source;
            Height = height;
            Target = target;
        }

        public Texture Texture { get; }
        public Rectangle Source { get; }
        public int Height { get; }
        public RenderTexture2D Target { get; }
        public int Version { get; set; }
        public uint GpuId { get; set; }
        public bool Used { get; set; }
    }
}
