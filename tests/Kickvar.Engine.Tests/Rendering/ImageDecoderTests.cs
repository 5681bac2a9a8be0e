/*
 * Checks ImageDecoder.TryDecode from both sides: a PNG made by PngEncoder comes back with the same
 * size and bytes, while data that is no usable picture, or one with too many pixels, gives null
 * instead of an exception.
 */
using Kickvar.Engine;

namespace Kickvar.Engine.Tests.Rendering;

public sealed class ImageDecoderTests
{
    [Fact]
    public void APng_DecodesToItsPixels()
    {
        var rgba = new byte[3 * 2 * 4];
        // The values run from 0 to 230, so no byte wraps and swapped channels or rows would show.
        // Alpha is then set to opaque.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 10);
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        var texture = ImageDecoder.TryDecode(PngEncoder.Encode(3, 2, rgba, keepAlpha: true));
        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture.width, texture.height));
        Assert.Equal(rgba, texture.Pixels);
    }

    public static TheoryData<string, byte[]> NotPictures()
    {
        var png = PngEncoder.Encode(4, 4, new byte[4 * 4 * 4], keepAlpha: true);
        // The header claims 60000 × 60000 pixels: refused before anything that size is made.
        var huge = (byte[])png.Clone();
        // A PNG has an 8-byte signature, then the header chunk's length and type, 4 bytes each, so
        // width starts at byte 16 and height at 20, both big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 60000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 60000);
        return new()
        {
            { "empty", [] },
            { "text", "<html></html>"u8.ToArray() },
            { "signature only", png[..8] },
            { "huge", huge },
        };
    }

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void AnythingElse_GivesNoTexture(string what, byte[] data)
    {
        Assert.Null(ImageDecoder.TryDecode(data));
        _ = what;
    }

    [Fact]
    public void APictureOverTheBound_IsRefused()
    {
        var png = PngEncoder.Encode(20, 20, new byte[20 * 20 * 4], keepAlpha: true);
        // 20 × 20 is 400 pixels: the bound itself is still accepted, one less is not.
        Assert.Null(ImageDecoder.TryDecode(png, maxPixels: 399));
        Assert.NotNull(ImageDecoder.TryDecode(png, maxPixels: 400));
    }
}
