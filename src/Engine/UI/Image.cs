using GameHall.Engine.Rendering;

namespace GameHall.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite (or a plain colour) stretched over the rectangle.</summary>
    Simple = 0,
    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced = 1,
    /// <summary>Only <see cref="Image.FillAmount"/> of the rectangle is drawn, from <see cref="Image.FillOrigin"/>.</summary>
    Filled = 2,
}

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
}

public enum FillOrigin
{
    /// <summary>Left for horizontal fills, top for vertical ones.</summary>
    Start = 0,
    /// <summary>Right for horizontal fills, bottom for vertical ones.</summary>
    End = 1,
}

/// <summary>
/// A rectangle drawn in a colour, optionally with rounded corners, or a sprite (simple, nine-sliced or
/// filled) tinted by the colour. Rounded corners apply to plain colour images.
/// </summary>
public sealed class Image : Graphic
{
    private Sprite? m_Sprite;
    private ImageType m_Type;
    private FillMethod m_FillMethod;
    private FillOrigin m_FillOrigin;
    private float m_FillAmount = 1f;
    private bool m_FillCenter = true;
    private float m_CornerRadius;

    public Sprite? Sprite { get => m_Sprite; set => SetVisualProperty(ref m_Sprite, value); }
    public ImageType Type { get => m_Type; set => SetVisualProperty(ref m_Type, value); }
    public FillMethod FillMethod { get => m_FillMethod; set => SetVisualProperty(ref m_FillMethod, value); }
    public FillOrigin FillOrigin { get => m_FillOrigin; set => SetVisualProperty(ref m_FillOrigin, value); }

    /// <summary>The drawn share of a filled image, 0 to 1.</summary>
    public float FillAmount { get => m_FillAmount; set => SetVisualProperty(ref m_FillAmount, Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f)); }

    /// <summary>Whether a sliced image draws its middle.</summary>
    public bool FillCenter { get => m_FillCenter; set => SetVisualProperty(ref m_FillCenter, value); }

    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get => m_CornerRadius; set => SetVisualProperty(ref m_CornerRadius, Math.Max(0, value)); }

    protected internal override void Emit(UiDrawBuilder b)
    {
        var color = DrawColor;
        var rect = m_ScreenRect;
        var sprite = m_Sprite is { IsUnloaded: false } s ? s : null;
        if (sprite == null)
        {
            if (m_Type == ImageType.Filled) rect = Fill(rect);
            b.Rect(rect, color, m_CornerRadius * m_Scale);
            return;
        }
        var source = sprite.Region;
        switch (m_Type)
        {
            case ImageType.Sliced when sprite.HasBorder:
                EmitSliced(b, sprite, rect, color);
                break;
            case ImageType.Filled:
                b.Texture(Fill(rect), sprite.Texture, Fill(source), color);
                break;
            default:
                b.Texture(rect, sprite.Texture, source, color);
                break;
        }
    }

    /// <summary>The part of a rectangle a fill of <see cref="FillAmount"/> covers.</summary>
    private Rect Fill(Rect r)
    {
        float a = m_FillAmount;
        if (m_FillMethod == FillMethod.Horizontal)
        {
            float w = r.Width * a;
            return m_FillOrigin == FillOrigin.Start ? new Rect(r.X, r.Y, w, r.Height) : new Rect(r.XMax - w, r.Y, w, r.Height);
        }
        float h = r.Height * a;
        return m_FillOrigin == FillOrigin.Start ? new Rect(r.X, r.Y, r.Width, h) : new Rect(r.X, r.YMax - h, r.Width, h);
    }

    private void EmitSliced(UiDrawBuilder b, Sprite sprite, Rect rect, Color color)
    {
        var border = sprite.Border;
        var src = sprite.Region;
        // Borders are texture pixels, one per canvas unit; they shrink together when the rectangle is too small.
        float left = border.X * m_Scale, top = border.Y * m_Scale, right = border.Z * m_Scale, bottom = border.W * m_Scale;
        float kx = left + right > rect.Width && left + right > 0 ? rect.Width / (left + right) : 1f;
        float ky = top + bottom > rect.Height && top + bottom > 0 ? rect.Height / (top + bottom) : 1f;
        left *= kx; right *= kx; top *= ky; bottom *= ky;
        Span<float> dx = stackalloc float[] { rect.X, rect.X + left, rect.XMax - right, rect.XMax };
        Span<float> dy = stackalloc float[] { rect.Y, rect.Y + top, rect.YMax - bottom, rect.YMax };
        Span<float> sx = stackalloc float[] { src.X, src.X + border.X, src.XMax - border.Z, src.XMax };
        Span<float> sy = stackalloc float[] { src.Y, src.Y + border.Y, src.YMax - border.W, src.YMax };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !m_FillCenter) continue;
                var dest = Rect.FromMinMax(new(dx[col], dy[row]), new(dx[col + 1], dy[row + 1]));
                var source = Rect.FromMinMax(new(sx[col], sy[row]), new(sx[col + 1], sy[row + 1]));
                if (source.Width <= 0 || source.Height <= 0) continue;
                b.Texture(dest, sprite.Texture, source, color);
            }
        }
    }
}
