/*
 * Describes a pixel rectangle by value and merges two into their bounding box.
 */
namespace GameHall.Engine.Text;

/// <summary>A pixel rectangle on an atlas page.</summary>
public readonly record struct AtlasRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public AtlasRect Union(AtlasRect other)
    {
        // An empty rectangle adds nothing, so a default one can start a running union without
        // stretching the box to 0,0.
        if (Width == 0 || Height == 0) return other;
        if (other.Width == 0 || other.Height == 0) return this;
        int x = Math.Min(X, other.X), y = Math.Min(Y, other.Y);
        return new AtlasRect(x, y, Math.Max(Right, other.Right) - x, Math.Max(Bottom, other.Bottom) - y);
    }
}
