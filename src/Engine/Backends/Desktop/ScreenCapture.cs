using Raylib_cs;

namespace GameHall.Engine.Backends.Desktop;

/// <summary>
/// Screenshots and render-texture read-back. raylib's own screenshot call drops any folder from the
/// path, so the screen image is exported explicitly; render textures read back bottom row first and
/// are flipped.
/// </summary>
public static class ScreenCapture
{
    /// <summary>
    /// Writes what has been drawn so far this frame to <paramref name="path"/> (PNG by extension).
    /// Call between <see cref="DesktopWindow.BeginFrame"/> and <see cref="DesktopWindow.EndFrame"/>,
    /// after drawing: after the buffer swap the back buffer's content is undefined.
    /// </summary>
    public static void SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive(); // pending batched draws are not in the framebuffer yet
        var image = Raylib.LoadImageFromScreen();
        try { Export(image, path); }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>The render texture's pixels the right way up; the caller unloads the image.</summary>
    public static Image ReadRenderTexture(RenderTexture2D target)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        return image;
    }

    public static void SaveRenderTexture(RenderTexture2D target, string path)
    {
        var image = ReadRenderTexture(target);
        try { Export(image, path); }
        finally { Raylib.UnloadImage(image); }
    }

    private static void Export(Image image, string path)
    {
        string full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
        if (!Raylib.ExportImage(image, full))
            throw new IOException($"could not write the image {full}");
    }
}
