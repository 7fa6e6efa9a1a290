using Raylib_cs;
using EngineTexture = Engine.Texture2D;

namespace Desktop.Rendering;

/// <summary>
/// GPU copies of engine textures, made on first draw and refreshed when the texture's version changes
/// (same size: the pixels are updated in place, as for camera preview frames). Copies not drawn for a
/// while are released, which also frees those of textures the app dropped.
/// </summary>
public sealed class TextureCache : IDisposable
{
    public const int IdleFramesBeforeRelease = 300;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public int Count => _entries.Count;

    public Texture2D? Get(EngineTexture? texture)
    {
        if (texture is null || texture.width <= 0 || texture.height <= 0) return null;
        if (_entries.TryGetValue(texture, out var e))
        {
            if (e.Version != texture.version)
            {
                if (e.Gpu.Width == texture.width && e.Gpu.Height == texture.height)
                    Raylib.UpdateTexture(e.Gpu, texture.pixels);
                else
                {
                    Raylib.UnloadTexture(e.Gpu);
                    e.Gpu = Upload(texture);
                }
                e.Version = texture.version;
            }
            e.LastUsed = _frame;
            return e.Gpu;
        }
        var gpu = Upload(texture);
        _entries[texture] = new Entry { Gpu = gpu, Version = texture.version, LastUsed = _frame };
        return gpu;
    }

    private static unsafe Texture2D Upload(EngineTexture t)
    {
        fixed (byte* p = t.pixels)
        {
            var image = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            return gpu;
        }
    }

    /// <summary>Called once per frame after drawing.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        List<EngineTexture>? stale = null;
        foreach (var (k, e) in _entries)
            if (_frame - e.LastUsed > IdleFramesBeforeRelease) (stale ??= new()).Add(k);
        if (stale == null) return;
        foreach (var k in stale)
        {
            Raylib.UnloadTexture(_entries[k].Gpu);
            _entries.Remove(k);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
