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

    /// <summary>A filled rectangle whose corners are rounded by <paramref name="radius"/> pixels.</summary>
    public static void RoundedRect(Rectangle rect, float radius, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float roundness = Roundness(rect, radius);
        if (roundness <= 0) Raylib.DrawRectangleRec(rect, color);
        else Raylib.DrawRectangleRounded(rect, roundness, 0, color);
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
