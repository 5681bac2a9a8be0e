/*
 * Checks PNG output with SkiaSharp as the reader, so that an error shared by the engine's own
 * encoder and decoder cannot hide. The first test compares pixels and the stored colour type; the
 * second captures the headless screen, both as a texture and as a file on disk.
 */
using Kickvar.Engine;
using SkiaSharp;

namespace Kickvar.Engine.Tests.Rendering;

public class PngEncoderTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Encode_RoundTripsThroughAnIndependentDecoder(bool translucent)
    {
        // Unequal sides reveal swapped axes, and the largest values, 4 × 50 and 2 × 100, still fit
        // a byte.
        var t = new Texture2D(5, 3);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
                t.SetPixel(x, y, Color.FromBytes((byte)(x * 50), (byte)(y * 100), 7, translucent && x == 2 ? (byte)128 : (byte)255));

        var png = t.EncodeToPNG();
        // Byte 25 follows the 8-byte signature, chunk length and type, width, height and bit depth
        // (8 + 4 + 4 + 4 + 4 + 1). In PNG, 2 is RGB and 6 is RGBA.
        Assert.Equal((byte)(translucent ? 6 : 2), png[25]);   // colour type: RGBA only when needed

        // Decode straight (not premultiplied) so translucent pixels compare exactly.
        using var codec = SKCodec.Create(new MemoryStream(png));
        Assert.NotNull(codec);
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        Assert.Equal(SKCodecResult.Success, codec.GetPixels(info, bmp.GetPixels()));
        Assert.Equal(5, bmp.Width);
        Assert.Equal(3, bmp.Height);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
            {
                var c = bmp.GetPixel(x, y);
                Assert.Equal((byte)(x * 50), c.Red);
                Assert.Equal((byte)(y * 100), c.Green);
                Assert.Equal(translucent && x == 2 ? 128 : 255, c.Alpha);
            }
    }

    [Fact]
    public void HeadlessCapture_IsAnOpaqueCanvasSizedPicture()
    {
        using var host = new HeadlessHost();
        using var shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal((720, 1280), (shot.width, shot.height));
        Assert.Equal(255, shot.Pixels[3]);
        var dir = Directory.CreateTempSubdirectory("kv-shot");
        try
        {
            // The "sub" folder does not exist yet, so the capture has to create it.
            var path = Path.Combine(dir.FullName, "sub", "shot.png");
            ScreenCapture.CaptureScreenshot(path);
            using var bmp = SKBitmap.Decode(path);
            Assert.Equal(720, bmp.Width);
        }
        finally { dir.Delete(true); }
    }
}
