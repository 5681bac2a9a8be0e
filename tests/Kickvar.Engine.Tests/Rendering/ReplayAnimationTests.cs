using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;

namespace Kickvar.Engine.Tests.Rendering;

/// <summary>A replay's frames become a small looping GIF of bounded size and length.</summary>
public class ReplayAnimationTests
{
    private static Texture2D Frame(byte red)
    {
        var t = new Texture2D(720, 1280);
        for (int i = 0; i < t.Pixels.Length; i += 4) (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]) = (red, 90, 40, 255);
        return t;
    }

    [Fact]
    public void Frames_AreShrunk_Kept_UpToTheLimit_AndEncodedAsALoopingGif()
    {
        using var animation = new AnimatedPicture(width: 180, maxFrames: 3, frameDelayMs: 50);
        Assert.Null(animation.EncodeGif());
        foreach (byte red in new byte[] { 10, 120, 240 })
            using (var f = Frame(red)) Assert.True(animation.Add(f));
        using (var extra = Frame(0)) Assert.False(animation.Add(extra));

        var gif = animation.EncodeGif()!;
        Assert.InRange(gif.Length, 100, 200_000);
        using var decoded = Image.Load<Rgba32>(gif);
        Assert.Equal((180, 320), (decoded.Width, decoded.Height));
        Assert.Equal(3, decoded.Frames.Count);
        Assert.Equal(0, decoded.Metadata.GetGifMetadata().RepeatCount);
        Assert.Equal(5, decoded.Frames[1].Metadata.GetGifMetadata().FrameDelay);
        Assert.InRange(decoded.Frames[2][90, 160].R, 225, 255);
        Assert.InRange(decoded.Frames[0][90, 160].R, 0, 25);
    }
}
