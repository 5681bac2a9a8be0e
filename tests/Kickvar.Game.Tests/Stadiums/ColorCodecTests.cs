/*
 * Pins down how a colour travels as text: a packed red-green-blue integer in decimal, which
 * HexToColor reads and ColorToHex writes. Reading goes through the number's hexadecimal form,
 * while writing clamps and rounds the channels. Alpha is not stored and comes back as 1.
 */
using Kickvar.Engine;
using Kickvar.Game;

namespace Kickvar.Game.Tests.Stadiums;

public class ColorCodecTests
{
    [Theory]
    [InlineData("65280", 0, 255, 0)]
    [InlineData("255", 0, 0, 255)]
    [InlineData("16711680", 255, 0, 0)]
    [InlineData("0", 0, 0, 0)]
    [InlineData("000", 0, 0, 0)]
    [InlineData("16777215", 255, 255, 255)]
    [InlineData("33023", 0, 128, 255)]
    [InlineData("16777216", 0x10, 0, 0)]        // 0x1000000: read from the leading six digits "100000"
    [InlineData("305419896", 0x12, 0x34, 0x56)] // 0x12345678
    public void HexToColor_ReadsTheSixLeadingHexDigits(string text, int r, int g, int b)
    {
        var c = ColorCodec.HexToColor(text);
        Assert.Equal((r / 255f, g / 255f, b / 255f, 1f), (c.r, c.g, c.b, c.a));
    }

    /// <summary>
    /// Each channel takes one byte, red highest: 0, 128, 255 gives 128 * 256 + 255 = 33023. The
    /// alpha of 7 leaves no trace in the result.
    /// </summary>
    [Theory]
    [InlineData(0, 128, 255, "33023")]
    [InlineData(255, 255, 255, "16777215")]
    [InlineData(0, 255, 0, "65280")]
    [InlineData(0, 0, 0, "0")]
    public void ColorToHex_WritesTheDecimalOfRGB(byte r, byte g, byte b, string expected) =>
        Assert.Equal(expected, ColorCodec.ColorToHex(Color.FromBytes(r, g, b, 7)));

    [Theory]
    [InlineData(1.5f, -0.2f, 0.5f, "16711808")]     // clamped; 127.5 rounds to the even 128
    [InlineData(0.5f / 255f, 1.5f / 255f, 0f, "512")] // 0.5 -> 0 and 1.5 -> 2: ties to even
    public void ColorToHex_ClampsAndRoundsTiesToEven(float r, float g, float b, string expected) =>
        Assert.Equal(expected, ColorCodec.ColorToHex(new Color(r, g, b)));

    [Fact]
    public void White_RoundTrips() =>
        Assert.Equal(Color.white, ColorCodec.HexToColor(ColorCodec.ColorToHex(Color.white)));

    /// <summary>
    /// Both bad texts make the plain method throw, while the Try form reports them by returning
    /// false.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("blue")]
    public void HexToColor_RefusesATextThatIsNoNumber(string text)
    {
        Assert.Throws<FormatException>(() => ColorCodec.HexToColor(text));
        Assert.False(ColorCodec.TryHexToColor(text, out _));
    }
}
