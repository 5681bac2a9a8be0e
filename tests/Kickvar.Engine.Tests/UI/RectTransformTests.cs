/*
 * Checks how anchors, pivot, position, size and scale turn into a rectangle on the canvas. The
 * tests set these values on a small tree and read canvasRect straight away, with no Step or Paint
 * in between. Anchors, pivots and positions count y upwards from the bottom of the parent, while
 * canvas rectangles count y downwards from the top, so expected y values run against the inputs.
 */
using System.Numerics;
using Kickvar.Engine.UI;

namespace Kickvar.Engine.Tests.UI;

public class RectTransformTests
{
    // Parent panel: 400 × 300 centred on the canvas -> canvas rect (160, 490, 400, 300).
    [Theory]
    // anchorMin       anchorMax      pivot        anchoredPos   sizeDelta     expected x, y, w, h
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 310f, 615f, 100f, 50f)]     // centred
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 20f, 30f, 100f, 50f, 330f, 585f, 100f, 50f)]   // +y moves up
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -10f, 80f, 40f, 170f, 500f, 80f, 40f)]                // top-left corner
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 80f, 40f, 470f, 740f, 80f, 40f)]                // bottom-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 160f, 490f, 400f, 300f)]               // stretch
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 180f, 500f, 360f, 280f)]           // stretch with margins
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 60f, 160f, 490f, 400f, 60f)]                 // top bar
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 100f, 50f, 360f, 590f, 100f, 50f)]         // pivot bottom-left at centre
    public void Anchors_pivot_and_position_give_the_canvas_rect(float aminX, float aminY, float amaxX, float amaxY, float pX, float pY,
        float posX, float posY, float sdX, float sdY, float x, float y, float w, float h)
    {
        // In the second row the child's centre moves from (360, 640) to (380, 610), and half of
        // 100 × 50 taken off gives (330, 585). In the last row the bottom-left pivot sits on the
        // panel's centre, so the child extends to the right and up, to a top of 640 - 50 = 590.
        using var host = new HeadlessHost();
        var canvas = UIObject.CreateCanvas("Canvas");
        var panel = UIObject.Create("Panel", canvas.transform).Rect();
        panel.sizeDelta = new Vector2(400, 300);
        var child = UIObject.Create("Child", panel).Rect();
        child.anchorMin = new Vector2(aminX, aminY);
        child.anchorMax = new Vector2(amaxX, amaxY);
        child.pivot = new Vector2(pX, pY);
        child.anchoredPosition = new Vector2(posX, posY);
        // The size delta is added to the distance between the anchors. With both anchors at one
        // point it is the size itself; stretched across a 400-wide parent, -40 gives 360.
        child.sizeDelta = new Vector2(sdX, sdY);

        Assert.Equal(new Rect(160, 490, 400, 300), panel.canvasRect);
        Assert.Equal(new Rect(x, y, w, h), child.canvasRect);
        // Without scaling, the local size and the size on the canvas are equal.
        Assert.Equal(new Vector2(w, h), new Vector2(child.rect.width, child.rect.height));
    }

    [Fact]
    public void Offsets_round_trip_and_scale_applies_about_the_pivot_to_children()
    {
        using var host = new HeadlessHost();
        var canvas = UIObject.CreateCanvas("Canvas");
        var panel = UIObject.Create("Panel", canvas.transform).Rect();
        panel.Stretch();
        panel.offsetMin = new Vector2(20, 40);   // 20 from the left, 40 from the bottom
        panel.offsetMax = new Vector2(-30, -50); // 30 from the right, 50 from the top
        // On the 720 × 1280 canvas the width is 720 - 20 - 30 = 670 and the height 1280 - 40 - 50
        // = 1190. The y of 50 comes from the top offset, not the bottom one.
        Assert.Equal(new Rect(20, 50, 670, 1190), panel.canvasRect);
        // Read back after offsetMax was set, which shows that moving one corner leaves the other
        // in place.
        Assert.Equal(new Vector2(20, 40), panel.offsetMin);
        Assert.Equal(new Vector2(-30, -50), panel.offsetMax);

        var box = UIObject.Create("Box", canvas.transform).Rect();
        box.sizeDelta = new Vector2(200, 100);                 // (260, 590) - (460, 690)
        var inner = UIObject.Create("Inner", box).Rect();
        inner.anchorMin = inner.anchorMax = new Vector2(0, 1); // top-left corner of the box
        inner.pivot = new Vector2(0, 1);
        inner.sizeDelta = new Vector2(20, 10);
        box.localScale = new Vector3(0.5f, 0.5f, 1);           // about the centre (360, 640)
        Assert.Equal(new Rect(310, 615, 100, 50), box.canvasRect);
        // The inner box keeps to the scaled top-left corner of its parent, and its own 20 × 10 is
        // halved as well.
        Assert.Equal(new Rect(310, 615, 10, 5), inner.canvasRect);

        box.localPosition = new Vector3(10, 20, 0);            // the same as the anchored position, y up
        Assert.Equal(new Vector2(10, 20), box.anchoredPosition);
        // Moving up by 20 takes 20 off the canvas y: 615 - 20 = 595.
        Assert.Equal(new Rect(320, 595, 100, 50), box.canvasRect);

        var corners = new Vector3[4];
        box.GetWorldCorners(corners);
        // World corners use canvas coordinates here, so the bottom corner has the larger y: 595 +
        // 50 = 645.
        Assert.Equal(new Vector3(320, 645, 0), corners[0]); // bottom left
        Assert.Equal(new Vector3(420, 595, 0), corners[2]); // top right
    }
}
