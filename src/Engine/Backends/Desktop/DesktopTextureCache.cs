using System.Runtime.CompilerServices;
using Raylib_cs;

namespace GameHall.Engine.Backends.Desktop;

/// <summary>
/// GPU copies of the engine's textures: uploaded on first draw, uploaded again when the pixels change
/// (<see cref="Texture.Version"/>), and freed when the asset is unloaded or nothing references it any more.
/// The cache holds textures weakly, so it never keeps an asset alive.
/// </summary>
public sealed class DesktopTextureCache : IDisposable
{
    private readonly ConditionalWeakTable<Texture, Entry> m_ByAsset = new();
    private readonly List<Entry> m_Entries = new();

    /// <summary>Textures held on the GPU now.</summary>
    public int Count => m_Entries.Count;

    /// <summary>Pixel uploads so far (first uploads and changes).</summary>
    public long Uploads { get; private set; }

    /// <summary>The GPU texture for an engine texture; false for an unloaded one, which is not drawn.</summary>
    public bool TryGet(Texture texture, out Texture2D gpu)
    {
        if (texture.IsUnloaded)
        {
            if (m_ByAsset.TryGetValue(texture, out var gone)) Release(gone);
            gpu = default;
            return false;
        }
        if (!m_ByAsset.TryGetValue(texture, out var entry))
        {
            entry = new Entry(new WeakReference<Texture>(texture), Upload(texture), texture.Version);
            m_ByAsset.Add(texture, entry);
            m_Entries.Add(entry);
        }
        else if (entry.Version != texture.Version)
        {
            Update(entry.Gpu, texture);
            entry.Version = texture.Version;
        }
        gpu = entry.Gpu;
        return true;
    }

    /// <summary>Frees the copies of textures that were unloaded or collected; returns how many went.</summary>
    public int Sweep()
    {
        int freed = 0;
        for (int i = m_Entries.Count - 1; i >= 0; i--)
        {
            var entry = m_Entries[i];
            if (entry.Asset.TryGetTarget(out var texture) && !texture.IsUnloaded) continue;
            if (texture != null) m_ByAsset.Remove(texture);
            Free(entry);
            m_Entries.RemoveAt(i);
            freed++;
        }
        return freed;
    }

    private void Release(Entry entry)
    {
        if (entry.Asset.TryGetTarget(out var texture)) m_ByAsset.Remove(texture);
        m_Entries.Remove(entry);
        Free(entry);
    }

    private unsafe Texture2D Upload(Texture texture)
    {
        Uploads++;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            return gpu;
        }
    }

    private unsafe void Update(Texture2D gpu, Texture texture)
    {
        Uploads++;
        fixed (byte* pixels = texture.Pixels) Raylib.UpdateTexture(gpu, pixels);
    }

    private static void Free(Entry entry)
    {
        // Closing the window frees every texture with the GL context.
        if (Raylib.IsWindowReady()) Raylib.UnloadTexture(entry.Gpu);
    }

    public void Dispose()
    {
        foreach (var entry in m_Entries) Free(entry);
        m_Entries.Clear();
        m_ByAsset.Clear();
    }

    private sealed class Entry
    {
        public Entry(WeakReference<Texture> asset, Texture2D gpu, int version)
        {
            Asset = asset;
            Gpu = gpu;
            Version = version;
        }

        public WeakReference<Texture> Asset { get; }
        public Texture2D Gpu { get; }
        public int Version { get; set; }
    }
}
