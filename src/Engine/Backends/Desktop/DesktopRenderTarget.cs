using Raylib_cs;

namespace GameHall.Engine.Backends.Desktop;

/// <summary>An off-screen texture to draw into (needs the window's GL context).</summary>
public sealed class DesktopRenderTarget : IDisposable
{
    private RenderTexture2D m_Target;
    private bool m_Disposed;

    public DesktopRenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render target {width}x{height} is not positive");
        m_Target = Raylib.LoadRenderTexture(width, height);
        if (!Raylib.IsRenderTextureValid(m_Target)) throw new InvalidOperationException($"could not create a {width}x{height} render target");
    }

    public int Width => m_Target.Texture.Width;
    public int Height => m_Target.Texture.Height;
    /// <summary>The texture to draw the target's content with; render textures are stored bottom row first.</summary>
    public Texture2D Texture => m_Target.Texture;

    /// <summary>Directs drawing into the target until <see cref="End"/>, starting from a cleared canvas.</summary>
    public void Begin(Color clear)
    {
        Raylib.BeginTextureMode(m_Target);
        Raylib.ClearBackground(clear);
    }

    public void End() => Raylib.EndTextureMode();

    /// <summary>Writes the content, upright, to an image file.</summary>
    public void Save(string path) => ScreenCapture.SaveRenderTexture(m_Target, path);

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        if (Raylib.IsWindowReady()) Raylib.UnloadRenderTexture(m_Target);
    }
}
