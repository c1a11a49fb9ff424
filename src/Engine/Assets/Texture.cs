using GameHall.Engine.Rendering;

namespace GameHall.Engine;

/// <summary>
/// An image as 8-bit RGBA pixels, row by row from the top. Backends upload it when they first draw it
/// and again when <see cref="Version"/> moves (after <see cref="SetPixels"/>).
/// </summary>
public sealed class Texture : Asset
{
    private byte[] m_Pixels;
    // -1: not looked at since the pixels last changed; 0: some pixel lets what is under it show; 1: none does.
    private int m_Opaque = -1;
    // The same for whether each row is a single colour.
    private int m_UniformRows = -1;

    public Texture(string name, int width, int height, byte[]? rgba = null) : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not positive");
        Width = width;
        Height = height;
        m_Pixels = rgba ?? new byte[width * height * 4];
        if (m_Pixels.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, got {m_Pixels.Length}", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels; shared, so change them through <see cref="SetPixels"/> to have backends see it.</summary>
    public ReadOnlySpan<byte> Pixels => m_Pixels;

    /// <summary>Counts pixel changes.</summary>
    public int Version { get; private set; }

    public void SetPixels(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != Width * Height * 4) throw new ArgumentException($"expected {Width * Height * 4} bytes", nameof(rgba));
        m_Pixels = rgba;
        m_Opaque = -1;
        m_UniformRows = -1;
        Version++;
    }

    /// <summary>
    /// Whether every pixel's alpha is full, so that the texture drawn untinted hides whatever is under it.
    /// Looked at once per change of the pixels.
    /// </summary>
    public bool IsOpaque
    {
        get
        {
            if (m_Opaque < 0) m_Opaque = AllAlphaFull(m_Pixels) ? 1 : 0;
            return m_Opaque == 1;
        }
    }

    /// <summary>
    /// Whether every row is one colour (a vertical gradient, a solid fill): stretched sideways it looks the same
    /// at any width. Looked at once per change of the pixels.
    /// </summary>
    public bool HasUniformRows
    {
        get
        {
            if (m_UniformRows < 0) m_UniformRows = RowsUniform(m_Pixels, Width) ? 1 : 0;
            return m_UniformRows == 1;
        }
    }

    private static bool RowsUniform(ReadOnlySpan<byte> rgba, int width)
    {
        int stride = width * 4;
        for (int row = 0; row < rgba.Length; row += stride)
        {
            var first = rgba.Slice(row, 4);
            for (int x = 4; x < stride; x += 4)
            {
                if (!rgba.Slice(row + x, 4).SequenceEqual(first)) return false;
            }
        }
        return true;
    }

    private static bool AllAlphaFull(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255) return false;
        }
        return true;
    }

    /// <summary>A texture of one colour, for plain panels and tests.</summary>
    public static Texture Solid(string name, int width, int height, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
        return new Texture(name, width, height, pixels);
    }
}
