using System.Numerics;

namespace GameHall.Engine;

/// <summary>
/// A region of a texture that images draw, with an optional nine-slice border (texture pixels kept
/// unstretched at each edge: left, top, right, bottom).
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture texture, Rect? region = null, Vector4 border = default) : base(name)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0) throw new ArgumentOutOfRangeException(nameof(border), "borders can not be negative");
        Border = border;
    }

    public Texture Texture { get; }

    /// <summary>The part of the texture, in texture pixels (y down).</summary>
    public Rect Region { get; }

    /// <summary>Left, top, right and bottom border in texture pixels.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;
}
