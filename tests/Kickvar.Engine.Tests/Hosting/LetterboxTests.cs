using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Engine.Tests.Hosting;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]           // the starting portrait window: exact fit
    [InlineData(720, 1280, 0, 0, 720, 1280)]
    [InlineData(1280, 720, 437.5, 0, 405, 720)]      // landscape: bars left and right
    [InlineData(1000, 1000, 218.75, 0, 562.5, 1000)]
    [InlineData(400, 1280, 0, 284.4444, 400, 711.1111)] // tall and narrow: bars above and below
    public void Destination_IsCentredAndUniformlyScaled(float w, float h, float x, float y, float dw, float dh)
    {
        var d = new Letterbox(w, h, 720, 1280).Destination;
        Assert.Equal(x, d.x, 3);
        Assert.Equal(y, d.y, 3);
        Assert.Equal(dw, d.width, 3);
        Assert.Equal(dh, d.height, 3);
        Assert.Equal(d.width / 720f, d.height / 1280f, 4);
    }

    [Theory]
    [InlineData(540, 960, 540, 960)]      // the starting window: drawn at the size it is shown
    [InlineData(1280, 720, 405, 720)]     // landscape: the letterboxed size
    [InlineData(720, 1280, 720, 1280)]    // exactly the canvas
    [InlineData(1440, 2560, 720, 1280)]   // larger than the canvas: never drawn larger
    [InlineData(100, 100, 56, 100)]
    public void DrawingSize_IsTheShownSize_ButNeverLargerThanTheCanvas(float w, float h, int dw, int dh) =>
        Assert.Equal((dw, dh), new Letterbox(w, h, 720, 1280).DrawingSize);

    public static TheoryData<float, float, float, float, Vector2?> PointerCases => new()
    {
        { 1280, 720, 640, 360, new Vector2(360, 640) },     // window centre is canvas centre
        { 1280, 720, 437.5f, 0, new Vector2(0, 0) },        // top-left corner of the canvas
        { 1280, 720, 842.5f, 720, new Vector2(720, 1280) }, // bottom-right corner
        { 1280, 720, 100, 360, null },                      // on the left bar
        { 1280, 720, 1200, 10, null },                      // on the right bar
        { 540, 960, 270, 480, new Vector2(360, 640) },
        { 540, 960, 54, 96, new Vector2(72, 128) },
        { 400, 1280, 200, 100, null },                      // on the top bar
    };

    [Theory]
    [MemberData(nameof(PointerCases))]
    public void WindowToCanvas_MapsInsideAndDropsBars(float w, float h, float wx, float wy, Vector2? expected)
    {
        var box = new Letterbox(w, h, 720, 1280);
        var c = box.WindowToCanvas(new Vector2(wx, wy));
        if (expected is null) { Assert.Null(c); return; }
        Assert.NotNull(c);
        Assert.Equal(expected.Value.X, c!.Value.X, 2);
        Assert.Equal(expected.Value.Y, c.Value.Y, 2);
        var back = box.CanvasToWindow(c.Value);
        Assert.Equal(wx, back.X, 2);
        Assert.Equal(wy, back.Y, 2);
    }

    [Fact]
    public void WindowToCanvasClamped_PutsBarPointsOnTheCanvasEdge()
    {
        var box = new Letterbox(1280, 720, 720, 1280);
        var c = box.WindowToCanvasClamped(new Vector2(100, 360), out bool inside);
        Assert.False(inside);
        Assert.Equal(new Vector2(0, 640), c);
    }
}
