using GameHall.Engine;
using GameHall.Engine.Prefabs;

namespace Game;

/// <summary>
/// The art of the built-in forms, drawn in code so that it exists before any download: a night-blue gradient for
/// the launch background and a soft radial glow. Prefabs name them "builtin/LaunchBackground" and "builtin/Glow".
/// Each is made once per process on first use.
/// </summary>
public sealed class BuiltinArt : IAssetSource
{
    public const string LaunchBackground = "builtin/LaunchBackground";
    public const string Glow = "builtin/Glow";

    public static readonly BuiltinArt Instance = new();

    private readonly Dictionary<string, Sprite> m_Sprites = new(StringComparer.Ordinal);
    private readonly object m_Lock = new();

    private BuiltinArt() { }

    public T? Load<T>(string name) where T : Asset
    {
        Sprite? sprite = GetSprite(name);
        if (sprite is T asSprite) return asSprite;
        if (sprite?.Texture is T asTexture) return asTexture;
        return null;
    }

    private Sprite? GetSprite(string name)
    {
        lock (m_Lock)
        {
            if (m_Sprites.TryGetValue(name, out var sprite)) return sprite;
            Texture? texture = name switch
            {
                LaunchBackground => VerticalGradient(name, 8, 512),
                Glow => RadialGlow(name, 256),
                _ => null,
            };
            if (texture == null) return null;
            sprite = new Sprite(name, texture);
            m_Sprites.Add(name, sprite);
            return sprite;
        }
    }

    /// <summary>Deep blue at the top, violet in the middle, teal-blue at the bottom.</summary>
    private static Texture VerticalGradient(string name, int width, int height)
    {
        ReadOnlySpan<float> stops = stackalloc float[] { 0f, 0.55f, 1f };
        ReadOnlySpan<byte> colors = stackalloc byte[] { 14, 24, 66, 46, 34, 112, 14, 58, 104 };
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            float t = y / (float)(height - 1);
            int seg = t < stops[1] ? 0 : 1;
            float local = (t - stops[seg]) / (stops[seg + 1] - stops[seg]);
            // Smoothstep keeps the middle colour from reading as a band.
            local = local * local * (3 - 2 * local);
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                for (int c = 0; c < 3; c++)
                {
                    float a = colors[seg * 3 + c], b = colors[(seg + 1) * 3 + c];
                    pixels[i + c] = (byte)Math.Clamp(MathF.Round(a + (b - a) * local), 0, 255);
                }
                pixels[i + 3] = 255;
            }
        }
        return new Texture(name, width, height, pixels);
    }

    /// <summary>White with alpha falling off from the centre; the image's colour tints it.</summary>
    private static Texture RadialGlow(string name, int size)
    {
        var pixels = new byte[size * size * 4];
        float half = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x - half) / half, dy = (y - half) / half;
                float d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                float a = (1 - d) * (1 - d);
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(a * 255);
            }
        }
        return new Texture(name, size, size, pixels);
    }
}
