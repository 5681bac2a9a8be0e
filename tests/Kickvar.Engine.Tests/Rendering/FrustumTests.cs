using System.Numerics;

namespace Kickvar.Engine.Tests.Rendering;

/// <summary>Culling leaves out only what is wholly outside the view: anything touching it, however little, is drawn.</summary>
public class FrustumTests
{
    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]      // straight ahead
    [InlineData(100f, 0f, 10f, 1f, false)]   // far to the right
    [InlineData(0f, 0f, -5f, 1f, false)]     // behind the camera
    [InlineData(0f, 40f, 10f, 1f, false)]    // far above
    [InlineData(5f, 0f, 10f, 4f, true)]      // mostly outside (the view is 3.25 m wide each side here), one edge in it
    [InlineData(6f, 0f, 10f, 4f, false)]     // just outside
    [InlineData(0f, 0f, -1f, 4f, true)]      // around the camera itself
    [InlineData(0f, 0f, 5000f, 1f, true)]    // beyond the far plane: never cut there
    public void BoxIsKeptUnlessWhollyOutsideOneSide(float x, float y, float z, float size, bool kept)
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.aspect = 720f / 1280f;
        var frustum = new Frustum(cam.viewMatrix * cam.projectionMatrix);
        var half = new Vector3(size / 2f);
        Assert.Equal(kept, frustum.MayContain((-half, half), Matrix4x4.CreateTranslation(x, y, z)));
    }

    [Fact]
    public void PlacementScalesAndTurnsTheBoxBeforeTheTest()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var frustum = new Frustum(cam.viewMatrix * cam.projectionMatrix);
        // A unit box 30 m to the right at 10 m ahead is out of view, until it is stretched 80 times along x.
        var box = (new Vector3(-0.5f), new Vector3(0.5f));
        Assert.False(frustum.MayContain(box, Matrix4x4.CreateTranslation(30, 0, 10)));
        Assert.True(frustum.MayContain(box, Matrix4x4.CreateScale(80, 1, 1) * Matrix4x4.CreateTranslation(30, 0, 10)));
        // The same long box turned to point straight away from the view stays out.
        Assert.False(frustum.MayContain(box, Matrix4x4.CreateScale(80, 1, 1) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(30, 0, 10)));
    }
}
