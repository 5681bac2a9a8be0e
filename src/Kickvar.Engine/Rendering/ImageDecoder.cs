using SkiaSharp;

namespace Kickvar.Engine;

/// <summary>
/// Turns the bytes of a PNG or JPEG (or another format the image library reads) into a <see cref="Texture2D"/>.
/// The size is read from the header before anything is decoded, so a small file that claims a huge picture is
/// refused without allocating it. Anything that is not a readable picture gives null, never an exception.
/// </summary>
public static class ImageDecoder
{
    /// <summary>The largest picture decoded by default: 4096 × 4096 pixels.</summary>
    public const int DefaultMaxPixels = 4096 * 4096;

    public static Texture2D? TryDecode(ReadOnlySpan<byte> data, int maxPixels = DefaultMaxPixels)
    {
        if (data.IsEmpty) return null;
        try
        {
            using var skData = SKData.CreateCopy(data);
            using var codec = SKCodec.Create(skData);
            if (codec is null) return null;
            int width = codec.Info.Width, height = codec.Info.Height;
            if (width <= 0 || height <= 0 || (long)width * height > maxPixels) return null;
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new byte[info.BytesSize];
            unsafe
            {
                fixed (byte* p = pixels)
                {
                    var result = codec.GetPixels(info, (IntPtr)p);
                    // A truncated file still gives the rows read so far; anything else is refused.
                    if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return null;
                }
            }
            return new Texture2D(width, height, pixels);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            return null;
        }
    }
}
