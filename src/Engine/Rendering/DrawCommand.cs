using GameHall.Engine.Text;

namespace GameHall.Engine.Rendering;

public enum DrawCommandKind
{
    /// <summary>Fill <see cref="DrawCommand.Rect"/> (a camera's viewport) with the colour, ignoring the clip.</summary>
    Clear = 0,
    /// <summary>A filled rectangle with rounded corners (<see cref="DrawCommand.CornerRadius"/> pixels).</summary>
    Rect = 1,
    /// <summary>The <see cref="DrawCommand.Source"/> part of a texture stretched over the rectangle, tinted by the colour.</summary>
    Texture = 2,
    /// <summary>One line of text; the rectangle's top-left is the top of the line, its width the line's width.</summary>
    Text = 3,
}

/// <summary>
/// One thing to draw, in screen pixels (y down), clipped to <see cref="Clip"/>. The UI builds a flat list
/// of these in drawing order each time something changed; a backend draws them as they come.
/// </summary>
public readonly struct DrawCommand
{
    public readonly DrawCommandKind Kind;
    public readonly Rect Rect;
    public readonly Rect Clip;
    public readonly Color Color;
    public readonly float CornerRadius;
    public readonly Texture? Texture;
    /// <summary>Texture pixels (y down) of a <see cref="DrawCommandKind.Texture"/> command.</summary>
    public readonly Rect Source;
    public readonly Font? Font;
    /// <summary>Pixel size of the glyphs; the font's atlas of this size has the glyphs the line was laid out with.</summary>
    public readonly int FontSize;
    public readonly string? Text;
    public readonly int TextStart;
    public readonly int TextLength;
    /// <summary>The UI element the command comes from (null for a camera clear).</summary>
    public readonly object? Owner;

    private DrawCommand(DrawCommandKind kind, Rect rect, Rect clip, Color color, float cornerRadius, Texture? texture, Rect source,
        Font? font, int fontSize, string? text, int textStart, int textLength, object? owner)
    {
        Kind = kind;
        Rect = rect;
        Clip = clip;
        Color = color;
        CornerRadius = cornerRadius;
        Texture = texture;
        Source = source;
        Font = font;
        FontSize = fontSize;
        Text = text;
        TextStart = textStart;
        TextLength = textLength;
        Owner = owner;
    }

    public static DrawCommand ClearViewport(Rect viewport, Color color, object? owner) =>
        new(DrawCommandKind.Clear, viewport, viewport, color, 0, null, default, null, 0, null, 0, 0, owner);

    public static DrawCommand FillRect(Rect rect, Rect clip, Color color, float cornerRadius, object? owner) =>
        new(DrawCommandKind.Rect, rect, clip, color, cornerRadius, null, default, null, 0, null, 0, 0, owner);

    public static DrawCommand TextureRect(Rect rect, Rect clip, Color color, Texture texture, Rect source, object? owner) =>
        new(DrawCommandKind.Texture, rect, clip, color, 0, texture, source, null, 0, null, 0, 0, owner);

    public static DrawCommand TextLine(Rect rect, Rect clip, Color color, Font font, int fontSize, string text, int start, int length, object? owner) =>
        new(DrawCommandKind.Text, rect, clip, color, 0, null, default, font, fontSize, text, start, length, owner);

    /// <summary>The characters of a text command.</summary>
    public ReadOnlySpan<char> TextSpan => Text == null ? default : Text.AsSpan(TextStart, TextLength);

    public override string ToString() => Kind switch
    {
        DrawCommandKind.Text => $"Text \"{TextSpan}\" at {Rect}",
        DrawCommandKind.Texture => $"Texture '{Texture?.Name}' {Source} at {Rect}",
        _ => $"{Kind} {Color} at {Rect}",
    };
}
