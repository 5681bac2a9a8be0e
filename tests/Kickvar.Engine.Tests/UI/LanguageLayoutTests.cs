using System.Numerics;
using Kickvar.Engine.UI;

namespace Kickvar.Engine.Tests.UI;

/// <summary>A left-to-right interface mirrors the layouts drawn for right-to-left reading.</summary>
public class LanguageLayoutTests
{
    [Theory]
    [InlineData(false, 560f, 20f)]      // right to left: as laid out
    [InlineData(true, 20f, 80f)]        // left to right: mirrored in the parent
    public void Elements_SitMirrored_AndFollowersOfTheScreenDoNot(bool leftToRight, float buttonX, float childX)
    {
        using var host = new HeadlessHost();
        TextOptions.Of(host.World).LeftToRight = leftToRight;
        var canvas = UIObject.CreateCanvas("Canvas");
        // A button pinned to the right edge, and in it a child at its left.
        var button = UIObject.CreateImage("Button", canvas.transform, Vector2.Zero, new Vector2(140, 60), Color.white).rectTransform;
        button.anchorMin = button.anchorMax = new Vector2(1f, 0.5f);
        button.pivot = new Vector2(1f, 0.5f);
        button.anchoredPosition = new Vector2(-20, 0);
        var child = UIObject.CreateImage("Icon", button, Vector2.Zero, new Vector2(40, 40), Color.white).rectTransform;
        child.anchorMin = child.anchorMax = new Vector2(0f, 0.5f);
        child.pivot = new Vector2(0f, 0.5f);
        child.anchoredPosition = new Vector2(20, 0);
        // A label placed from a screen position (it follows a 3D object).
        var follower = UIObject.CreateImage("Follower", canvas.transform, new Vector2(-200, 0), new Vector2(50, 50), Color.white).rectTransform;
        follower.followsReadingDirection = false;
        host.Step();

        Assert.Equal(buttonX, button.canvasRect.x, 2);
        Assert.Equal(childX, child.canvasRect.x - button.canvasRect.x, 2);
        Assert.Equal(135f, follower.canvasRect.x, 2);       // 360 - 200 - 25 either way
        // Taps land where the element is drawn.
        Assert.Same(button.gameObject, UIEventSystem.For(host.World).Raycast(button.canvasRect.center)?.gameObject);
    }

    [Theory]
    [InlineData(false, 360f)]   // right to left: a bar that fills from the right starts at the right
    [InlineData(true, 160f)]    // left to right: it fills from the left
    public void AHorizontalFill_StartsOnTheReadingSide(bool leftToRight, float fillX)
    {
        using var host = new HeadlessHost();
        TextOptions.Of(host.World).LeftToRight = leftToRight;
        var canvas = UIObject.CreateCanvas("Canvas");
        var bar = UIObject.CreateImage("Bar", canvas.transform, Vector2.Zero, new Vector2(400, 40), Color.blue);
        bar.type = ImageType.Filled;
        bar.fillOrigin = FillOrigin.Right;
        bar.fillAmount = 0.5f;
        host.Step();

        var p = new RecordingPainter();
        canvas.Paint(p);
        Assert.Equal(fillX, p.Calls.Single(c => c.Color == Color.blue).Rect.x, 2);
    }

    [Fact]
    public void ShrinkToFit_ShrinksOnlyTextThatRunsLonger_NotALineTallerThanAShortBox()
    {
        using var host = new HeadlessHost();
        var options = TextOptions.Of(host.World);
        options.LeftToRight = options.ShrinkToFit = true;
        var canvas = UIObject.CreateCanvas("Canvas");
        // A figure in a box lower than its line (the layouts centre such lines and let them overflow evenly).
        var figure = UIObject.CreateText("Figure", canvas.transform, "0", 44, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(100, 40));
        // A caption too long for its button.
        var caption = UIObject.CreateText("Caption", canvas.transform, "Register stadium", 40, Color.white, TextAnchor.MiddleCenter, new Vector2(0, 200), new Vector2(240, 60));
        host.Step();
        canvas.Paint(new RecordingPainter());

        Assert.Equal(44, figure.resolvedFontSize);
        Assert.False(figure.overflowsRect, "figure");
        Assert.InRange(caption.resolvedFontSize, 24, 39);
        Assert.False(caption.overflowsRect, $"caption {caption.resolvedFontSize}");
        options.ShrinkToFit = false;
        Assert.True(caption.overflowsRect);
    }

    [Theory]
    [InlineData(false, "Kickvar", TextDirection.RightToLeft)]
    [InlineData(true, "Kickvar", TextDirection.LeftToRight)]
    [InlineData(true, "به کیک‌وار خوش آمدید", TextDirection.RightToLeft)]     // Persian news in the English interface
    [InlineData(true, "۱۲ ورزشگاه", TextDirection.RightToLeft)]               // digits are passed over to the first letter
    [InlineData(true, "12 stadiums", TextDirection.LeftToRight)]
    [InlineData(true, "(Ali) علی", TextDirection.LeftToRight)]
    public void ALabel_LaysOutInTheDirectionOfTheInterface_UnlessItsTextStartsInAnother(bool leftToRight, string text, TextDirection expected)
    {
        using var host = new HeadlessHost();
        TextOptions.Of(host.World).LeftToRight = leftToRight;
        var canvas = UIObject.CreateCanvas("Canvas");
        var label = UIObject.CreateText("Label", canvas.transform, text, 30, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(400, 60));
        host.Step();

        Assert.Equal(expected, label.ResolveStyle(new Vector2(400, 60)).Direction);
    }
}
