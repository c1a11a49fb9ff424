using System.Numerics;
using Raylib_cs;

namespace GameHall.Engine.Backends.Desktop;

/// <summary>
/// Drawing primitives for the UI: rectangles with corner radii in pixels, textures, and nested
/// clipping (raylib's scissor does not nest, so a stack intersects each new clip with the current one).
/// </summary>
public static class DesktopDraw
{
    private static readonly Stack<Rectangle> s_Clips = new();

    public static void Rect(Rectangle rect, Color color) => Raylib.DrawRectangleRec(rect, color);

    /// <summary>
    /// A filled rectangle whose corners are rounded by <paramref name="radius"/> pixels (at most half the
    /// shorter side). The outline gets a one-pixel fringe that fades to transparent, so curved edges are
    /// smooth without a multisampled framebuffer (which costs every frame and the window's opening).
    /// </summary>
    public static void RoundedRect(Rectangle rect, float radius, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float r = Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2f);
        // Below a pixel the curve cannot be seen.
        if (r < 1f) Raylib.DrawRectangleRec(rect, color);
        else SmoothRoundedRect(rect, r, color);
    }

    /// <summary>Points per corner: the chord error r·(1 − cos(θ/2)) stays near 0.08 px at every radius.</summary>
    internal static int CornerSegments(float radius) => Math.Clamp((int)MathF.Ceiling(2f * MathF.Sqrt(radius)), 2, 64);

    private static void SmoothRoundedRect(Rectangle rect, float r, Color color)
    {
        int segments = CornerSegments(r);
        int points = 4 * (segments + 1);
        // The inner outline filled with points − 2 triangles, then a strip of two triangles per outline edge.
        Rlgl.CheckRenderBatchLimit(9 * points);
        var shapes = Raylib.GetShapesTexture();
        var texel = Raylib.GetShapesTextureRectangle();
        float u = (texel.X + texel.Width / 2f) / shapes.Width, v = (texel.Y + texel.Height / 2f) / shapes.Height;
        // Corner centres clockwise on screen (y down), each with the angle its arc starts at.
        Span<Vector2> corners = stackalloc Vector2[]
        {
            new(rect.X + r, rect.Y + r), new(rect.X + rect.Width - r, rect.Y + r),
            new(rect.X + rect.Width - r, rect.Y + rect.Height - r), new(rect.X + r, rect.Y + rect.Height - r),
        };
        Span<Vector2> outline = stackalloc Vector2[points];
        Span<Vector2> normals = stackalloc Vector2[points];
        for (int c = 0, k = 0; c < 4; c++)
        {
            float start = MathF.PI * (1f + c / 2f);
            for (int s = 0; s <= segments; s++, k++)
            {
                float angle = start + MathF.PI / 2f * s / segments;
                normals[k] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                outline[k] = corners[c] + normals[k] * r;
            }
        }
        Span<Vector2> inner = stackalloc Vector2[points];
        for (int k = 0; k < points; k++) inner[k] = outline[k] - normals[k] * 0.5f;
        Rlgl.SetTexture(shapes.Id);
        Rlgl.Begin(DrawMode.Triangles);
        for (int k = 0; k < points; k++)
        {
            int next = k + 1 == points ? 0 : k + 1;
            Fringe(outline[k], normals[k], outline[next], normals[next], color, u, v);
        }
        // The inside is one convex polygon, so any triangulation of it covers the same pixels once each in one colour.
        // Halving its outline (a quadrilateral, then a triangle on each arc, then on each half arc...) keeps the
        // triangles wide: a software renderer shades every 4×4 block a triangle touches, and a fan of slivers from the
        // centre touched the same blocks many times over.
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Span<int> triangles = stackalloc int[3 * (points - 2)];
        int count = InsideTriangles(points, triangles);
        // Each triangle's points are clockwise; they are sent the other way round, as the shapes are wound.
        for (int i = 0; i < count; i += 3)
        {
            Vertex(inner[triangles[i + 2]], u, v);
            Vertex(inner[triangles[i + 1]], u, v);
            Vertex(inner[triangles[i]], u, v);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A triangulation of a convex polygon of <paramref name="points"/> (at least 4) by halving its outline, as
    /// indices, three a triangle, each triangle's in the outline's order; returns how many indices were written.
    /// </summary>
    internal static int InsideTriangles(int points, Span<int> indices)
    {
        int q1 = points / 4, q2 = points / 2, q3 = 3 * points / 4, n = 0;
        Add(indices, ref n, 0, q1, q2, points);
        Add(indices, ref n, 0, q2, q3, points);
        Fill(indices, ref n, 0, q1, points);
        Fill(indices, ref n, q1, q2, points);
        Fill(indices, ref n, q2, q3, points);
        Fill(indices, ref n, q3, points, points);
        return n;
    }

    /// <summary>The part of the polygon between outline points <paramref name="from"/> and <paramref name="to"/> (the points' count stands for the first).</summary>
    private static void Fill(Span<int> indices, ref int n, int from, int to, int points)
    {
        if (to - from < 2) return;
        int mid = (from + to) / 2;
        Add(indices, ref n, from, mid, to, points);
        Fill(indices, ref n, from, mid, points);
        Fill(indices, ref n, mid, to, points);
    }

    private static void Add(Span<int> indices, ref int n, int a, int b, int c, int points)
    {
        indices[n++] = a;
        indices[n++] = b;
        indices[n++] = c % points;
    }

    /// <summary>One outline edge's fringe, from full colour inside to none outside.</summary>
    private static void Fringe(Vector2 a, Vector2 na, Vector2 b, Vector2 nb, Color color, float u, float v)
    {
        Vector2 ai = a - na * 0.5f, ao = a + na * 0.5f, bi = b - nb * 0.5f, bo = b + nb * 0.5f;
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(ai, u, v);
        Vertex(bi, u, v);
        Rlgl.Color4ub(color.R, color.G, color.B, 0);
        Vertex(ao, u, v);

        Vertex(ao, u, v);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(bi, u, v);
        Rlgl.Color4ub(color.R, color.G, color.B, 0);
        Vertex(bo, u, v);
    }

    private static void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> pixels wide.</summary>
    public static void RoundedRectOutline(Rectangle rect, float radius, float thickness, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || thickness <= 0) return;
        float roundness = Roundness(rect, radius);
        if (roundness <= 0) Raylib.DrawRectangleLinesEx(rect, thickness, color);
        else Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 0, thickness, color);
    }

    /// <summary>Draws part of a texture into a rectangle, tinted (white keeps its colours).</summary>
    public static void Texture(Texture2D texture, Rectangle source, Rectangle dest, Color tint)
        => Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);

    /// <summary>Draws a whole texture stretched into a rectangle.</summary>
    public static void Texture(Texture2D texture, Rectangle dest, Color tint)
        => Texture(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, tint);

    /// <summary>Restricts drawing to the rectangle, inside any clip already pushed.</summary>
    public static void PushClip(Rectangle rect)
    {
        if (s_Clips.Count > 0) rect = Intersect(s_Clips.Peek(), rect);
        s_Clips.Push(rect);
        Apply(rect);
    }

    public static void PopClip()
    {
        if (s_Clips.Count == 0) throw new InvalidOperationException("PopClip without a matching PushClip");
        s_Clips.Pop();
        if (s_Clips.Count > 0) Apply(s_Clips.Peek());
        else Raylib.EndScissorMode();
    }

    public static int ClipDepth => s_Clips.Count;

    internal static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        float right = Math.Min(a.X + a.Width, b.X + b.Width), bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    /// <summary>raylib wants roundness as a fraction of half the shorter side.</summary>
    internal static float Roundness(Rectangle rect, float radius)
    {
        float half = Math.Min(rect.Width, rect.Height) / 2f;
        return half <= 0 ? 0 : Math.Clamp(radius / half, 0f, 1f);
    }

    private static void Apply(Rectangle rect)
    {
        // BeginScissorMode flushes the draws batched under the previous clip itself.
        int x = (int)MathF.Floor(rect.X), y = (int)MathF.Floor(rect.Y);
        Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(rect.X + rect.Width) - x, (int)MathF.Ceiling(rect.Y + rect.Height) - y);
    }
}
