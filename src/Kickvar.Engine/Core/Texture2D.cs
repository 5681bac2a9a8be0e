namespace Kickvar.Engine;

/// <summary>
/// An image kept on the CPU as straight (non-premultiplied) RGBA bytes. The window's renderer uploads it on first
/// use and again whenever <see cref="Version"/> changes; disposing it frees the GPU copy.
/// </summary>
public sealed class Texture2D : IDisposable
{
    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.width = width;
        this.height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer size does not match.", nameof(rgba));
    }

    public int width { get; }
    public int height { get; }
    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    public bool IsDisposed { get; private set; }
    /// <summary>Sample with bilinear filtering (true) or nearest (false).</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Raised when the texture is disposed, so a renderer can free its GPU copy.</summary>
    public event Action<Texture2D>? Disposed;

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        Pixels[i] = Color.ToByte(c.r); Pixels[i + 1] = Color.ToByte(c.g); Pixels[i + 2] = Color.ToByte(c.b); Pixels[i + 3] = Color.ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Disposed?.Invoke(this);
    }
}
