/*
 * Checks that TextMesh labels take their textures from the world's TextCache: labels that draw the
 * same text share one texture, and it is disposed when none uses it. It also covers digit style,
 * which changes what is drawn but not the text property, and when a label counts as visible.
 */
using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Engine.Tests.Rendering;

public class TextMeshTests
{
    [Fact]
    public void Labels_ShareTextures_AndFreeThemWhenGone()
    {
        using var host = new HeadlessHost();
        var cache = TextCache.For(host.World);
        // With no room for unused textures, one is dropped as soon as the cache cleans up, so the
        // disposal can be seen after a single frame.
        cache.UnusedCapacity = 0;
        var a = new GameObject("a").AddComponent<TextMesh>();
        var b = new GameObject("b").AddComponent<TextMesh>();
        a.text = b.text = "گل ۳ — Goal";
        var ta = a.BillboardTexture;
        Assert.NotNull(ta);
        Assert.Same(ta, b.BillboardTexture);
        Assert.Equal(1, cache.RasterizeCount);

        a.characterSize = 0.02f;
        a.transform.localScale = new Vector3(2, 2, 2);
        var size = a.BillboardSize;
        // The size is texture pixels × characterSize × scale, here 0.02 × 2 = 0.04 per pixel.
        Assert.Equal(ta!.width * 0.04f, size.X, 3);

        b.text = "دیگر";
        Assert.NotSame(ta, b.BillboardTexture);
        GameObject.Destroy(a.gameObject);
        host.Step();
        Assert.True(ta.IsDisposed);       // nobody shows the first text any more
        Assert.False(b.BillboardTexture!.IsDisposed);
    }

    [Fact]
    public void Labels_DrawTheWorldsDigitStyle_AndKeepTheirText()
    {
        using var host = new HeadlessHost();
        TextOptions.Of(host.World).Digits = DigitShape.Persian;
        var written = new GameObject("a").AddComponent<TextMesh>();
        var persian = new GameObject("b").AddComponent<TextMesh>();
        var latin = new GameObject("c").AddComponent<TextMesh>();
        written.text = latin.text = "ورزشگاه 1";
        persian.text = "ورزشگاه ۱";
        latin.digitShape = DigitShape.Latin;
        // Under the world's Persian style the written 1 is drawn as ۱, the same picture as
        // persian's own text. The label's own Latin setting overrides the world's.
        Assert.Same(persian.BillboardTexture, written.BillboardTexture);
        Assert.NotSame(persian.BillboardTexture, latin.BillboardTexture);
        Assert.Equal("ورزشگاه 1", written.text);
    }

    [Fact]
    public void EmptyOrHiddenLabel_DrawsNothing()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").AddComponent<TextMesh>();
        Assert.False(t.isVisible);
        Assert.Null(t.BillboardTexture);
        t.text = "x";
        Assert.True(t.isVisible);
        t.visible = false;
        Assert.False(t.isVisible);
    }
}
