using System.Numerics;

namespace GameHall.Engine.UI;

/// <summary>Where content sits inside a rectangle.</summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

internal static class TextAnchors
{
    /// <summary>The anchor as fractions of the free space: (0,0) top-left, (1,1) bottom-right.</summary>
    public static Vector2 Fraction(TextAnchor anchor)
    {
        int i = Math.Clamp((int)anchor, 0, 8);
        return new Vector2(i % 3 * 0.5f, i / 3 * 0.5f);
    }
}
