using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;

namespace Kickvar.Engine;

/// <summary>
/// Frames of the canvas collected into a small animated GIF: each frame added is shrunk at once to
/// <see cref="Width"/> pixels across (keeping its shape), at most <see cref="MaxFrames"/> are kept, and the encoded
/// file stays within a few megabytes.
/// </summary>
public sealed class AnimatedPicture : IDisposable
{
    private readonly List<Image<Rgba32>> _frames = new();

    public AnimatedPicture(int width = 240, int maxFrames = 90, int frameDelayMs = 50)
    {
        Width = Math.Clamp(width, 16, 720);
        MaxFrames = Math.Clamp(maxFrames, 1, 300);
        FrameDelayMs = Math.Clamp(frameDelayMs, 20, 1000);
    }

    public int Width { get; }
    public int MaxFrames { get; }
    public int FrameDelayMs { get; }
    public int Count => _frames.Count;

    /// <summary>Adds a frame (opaque RGBA, top row first); false once <see cref="MaxFrames"/> are kept.</summary>
    public bool Add(Texture2D picture)
    {
        if (_frames.Count >= MaxFrames || picture.width <= 0 || picture.height <= 0) return false;
        var image = Image.LoadPixelData<Rgba32>(picture.Pixels, picture.width, picture.height);
        int height = Math.Max(1, (int)Math.Round(picture.height * (double)Width / picture.width));
        image.Mutate(x => x.Resize(Width, height));
        _frames.Add(image);
        return true;
    }

    /// <summary>The frames as a looping GIF; null while there are none.</summary>
    public byte[]? EncodeGif()
    {
        if (_frames.Count == 0) return null;
        using var gif = _frames[0].Clone();
        var meta = gif.Metadata.GetGifMetadata();
        meta.RepeatCount = 0;
        gif.Frames.RootFrame.Metadata.GetGifMetadata().FrameDelay = FrameDelayMs / 10;
        for (int i = 1; i < _frames.Count; i++)
        {
            var frame = gif.Frames.AddFrame(_frames[i].Frames.RootFrame);
            frame.Metadata.GetGifMetadata().FrameDelay = FrameDelayMs / 10;
        }
        using var stream = new MemoryStream();
        gif.SaveAsGif(stream, new GifEncoder { ColorTableMode = GifColorTableMode.Local });
        return stream.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in _frames) f.Dispose();
        _frames.Clear();
    }
}
