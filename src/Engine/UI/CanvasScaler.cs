using System.Numerics;

namespace GameHall.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels, whatever the screen.</summary>
    ConstantPixelSize = 0,
    /// <summary>The canvas keeps the size of the reference resolution, scaled to the screen.</summary>
    ScaleWithScreenSize = 1,
}

public enum ScreenMatchMode
{
    /// <summary>Blend between fitting the width and fitting the height by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight = 0,
    /// <summary>The whole reference area stays visible (the canvas grows along one axis).</summary>
    Expand = 1,
    /// <summary>The reference area fills the screen (the canvas is cropped along one axis).</summary>
    Shrink = 2,
}

/// <summary>Decides how many pixels one canvas unit takes on a root canvas.</summary>
public sealed class CanvasScaler : UiBehaviour
{
    private CanvasScaleMode m_Mode;
    private float m_ScaleFactor = 1f;
    private Vector2 m_ReferenceResolution = new(800, 600);
    private ScreenMatchMode m_MatchMode;
    private float m_Match;

    public CanvasScaleMode Mode { get => m_Mode; set => SetLayoutProperty(ref m_Mode, value); }
    public float ScaleFactor { get => m_ScaleFactor; set => SetLayoutProperty(ref m_ScaleFactor, Math.Max(0.01f, value)); }
    public Vector2 ReferenceResolution { get => m_ReferenceResolution; set => SetLayoutProperty(ref m_ReferenceResolution, value); }
    public ScreenMatchMode MatchMode { get => m_MatchMode; set => SetLayoutProperty(ref m_MatchMode, value); }

    /// <summary>0 fits the width, 1 the height; values between blend on a logarithmic scale.</summary>
    public float MatchWidthOrHeight { get => m_Match; set => SetLayoutProperty(ref m_Match, Math.Clamp(value, 0f, 1f)); }

    /// <summary>Pixels per canvas unit for a canvas covering <paramref name="pixelSize"/>.</summary>
    public float ComputeScale(Vector2 pixelSize)
    {
        if (m_Mode == CanvasScaleMode.ConstantPixelSize) return m_ScaleFactor;
        if (m_ReferenceResolution.X <= 0 || m_ReferenceResolution.Y <= 0 || pixelSize.X <= 0 || pixelSize.Y <= 0) return 1f;
        float byWidth = pixelSize.X / m_ReferenceResolution.X;
        float byHeight = pixelSize.Y / m_ReferenceResolution.Y;
        return m_MatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(byWidth, byHeight),
            ScreenMatchMode.Shrink => Math.Max(byWidth, byHeight),
            // Blending the logarithms makes a screen twice as wide and half as tall come out at 1 for 0.5.
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(byWidth), MathF.Log2(byHeight), m_Match)),
        };
    }
}
