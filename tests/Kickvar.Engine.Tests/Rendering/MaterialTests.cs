/*
 * Checks that a colour or alpha set through one MeshRenderer stays with that renderer, and that
 * RenderRegistry lists only what should be drawn. The colour tests rest on the difference between
 * material, which gives a renderer its own copy to change, and sharedMaterial, which shows what it
 * currently uses. Each test needs a live HeadlessHost before it creates objects.
 */
using Kickvar.Engine;

namespace Kickvar.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void ChangingOneRenderersColour_LeavesOthersSharingTheMaterialAlone()
    {
        using var host = new HeadlessHost();
        var shared = new Material(Color.red);
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.mesh = b.mesh = Mesh.Cube;
        a.material = shared;
        b.material = shared;

        // Reaching the material through this property parts a from the shared one before the
        // colour is written, so a.sharedMaterial is no longer the object that b uses.
        a.material.color = Color.blue;

        Assert.Equal(Color.blue, a.sharedMaterial.color);
        Assert.Equal(Color.red, b.sharedMaterial.color);
        Assert.Equal(Color.red, b.material.color);
        Assert.Equal(Color.red, shared.color);
    }

    [Fact]
    public void Renderers_FromOneTemplate_HaveIndependentColours()
    {
        using var host = new HeadlessHost();
        var t = new Template("box", () =>
        {
            var go = new GameObject("box");
            go.AddComponent<MeshRenderer>().Set(Mesh.Cube, Color.white);
            return go;
        });
        // Both come from the same builder, so a material held in common would turn y green as
        // well.
        var x = t.Instantiate().GetComponent<MeshRenderer>()!;
        var y = t.Instantiate().GetComponent<MeshRenderer>()!;
        x.color = Color.green;
        Assert.Equal(Color.green, x.color);
        Assert.Equal(Color.white, y.color);
    }

    [Fact]
    public void Alpha_FadesOnlyThisRenderer_AndMakesItTranslucent()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").AddComponent<MeshRenderer>().Set(Mesh.Sphere, Color.white);
        IFadable f = a;
        f.alpha = 0.25f;
        Assert.Equal(0.25f, a.material.color.a);
        Assert.True(a.sharedMaterial.IsTransparent);
        // Fading must leave the colour channels as they were: white at alpha 0.25 still has red 1.
        Assert.Equal(1f, a.material.color.r);
    }

    [Fact]
    public void DisabledRenderer_IsHiddenButItsObjectKeepsRunning()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("x");
        var r = go.AddComponent<MeshRenderer>().Set(Mesh.Cube, Color.white);
        var counter = go.AddComponent<FrameCounter>();
        r.enabled = false;
        host.Run(2);
        Assert.DoesNotContain(r, RenderRegistry.Of(host.World).Visible());
        Assert.Equal(2, counter.Frames);
        r.enabled = true;
        Assert.Contains(r, RenderRegistry.Of(host.World).Visible());
        go.SetActive(false);
        Assert.DoesNotContain(r, RenderRegistry.Of(host.World).Visible());
        // Activating an object after Destroy must not bring its renderer back: once the next frame
        // has run, the registry is empty.
        GameObject.Destroy(go);
        go.SetActive(true);
        host.Step();
        Assert.Equal(0, RenderRegistry.Of(host.World).Count);
    }

    /// <summary>
    /// Counts its own updates, which shows that disabling the renderer does not stop the other
    /// components on the object.
    /// </summary>
    private sealed class FrameCounter : Behaviour
    {
        public int Frames;
        public override void Update() => Frames++;
    }
}
