using System.Numerics;

namespace Kickvar.Engine.Tests.Physics;

public class CameraTests
{
    private static Camera MakeCamera(Vector3 position, Vector3 euler, string tag = "MainCamera")
    {
        var go = new GameObject("Camera") { tag = tag };
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(45f, 90f, 0f)]
    [InlineData(-20f, 200f, 10f)]
    public void ScreenRayThroughTheCanvasCentreRunsAlongTheCameraForward(float x, float y, float z)
    {
        using var s = new PhysicsScene();
        var cam = MakeCamera(new Vector3(1, 5, -7), new Vector3(x, y, z));
        var ray = cam.ScreenPointToRay(new Vector2(360, 640));
        Assert.Equal(cam.transform.forward, ray.direction, new Vec3Tolerance(1e-5f));
        // It starts on the near plane, straight ahead of the camera.
        Assert.Equal(cam.transform.position + cam.transform.forward * 0.3f, ray.origin, new Vec3Tolerance(1e-4f));
    }

    [Theory]
    [InlineData(0f, 0f, "left-top")]
    [InlineData(720f, 0f, "right-top")]
    [InlineData(0f, 1280f, "left-bottom")]
    [InlineData(500f, 900f, "right-bottom")]
    public void CanvasCornersMapToTheMatchingSidesAndBack(float sx, float sy, string where)
    {
        using var s = new PhysicsScene();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy));
        Assert.Equal(where.StartsWith("right"), ray.direction.X > 0);
        Assert.Equal(where.EndsWith("top"), ray.direction.Y > 0);
        if (sx == 0 && sy == 0)
            // The top edge is half the vertical field of view above the axis.
            Assert.Equal(30f, MathF.Atan2(ray.direction.Y, ray.direction.Z) * Mathf.Rad2Deg, 3);

        var world = ray.GetPoint(12f);
        var screen = cam.WorldToScreenPoint(world);
        Assert.Equal(sx, screen.X, 2);
        Assert.Equal(sy, screen.Y, 2);
        Assert.Equal(Vector3.Dot(world - cam.transform.position, cam.transform.forward), screen.Z, 3);
        Assert.Equal(world, cam.ScreenToWorldPoint(screen), new Vec3Tolerance(1e-3f));
    }

    [Fact]
    public void MatricesProjectLikeTheScreenFunctions()
    {
        using var s = new PhysicsScene();
        var cam = MakeCamera(new Vector3(2, 3, -4), new Vector3(25, -30, 0));
        var p = new Vector3(0.5f, 1f, 3f);
        var clip = Vector4.Transform(new Vector4(p, 1f), cam.viewMatrix * cam.projectionMatrix);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var vp = cam.WorldToViewportPoint(p);
        Assert.Equal(vp.X * 2 - 1, ndc.X, 4);
        Assert.Equal(vp.Y * 2 - 1, ndc.Y, 4);
        var near = Vector4.Transform(new Vector4(cam.transform.position + cam.transform.forward * cam.nearClipPlane, 1f), cam.viewMatrix * cam.projectionMatrix);
        Assert.Equal(-1f, near.Z / near.W, 3);
    }

    [Fact]
    public void MainIsTheFirstEnabledTaggedCamera()
    {
        using var s = new PhysicsScene();
        var other = MakeCamera(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        Assert.Same(other, Camera.main);
        var tagged = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Same(other, Camera.main);
        Assert.Single(Camera.allCameras);
    }

    [Fact]
    public void AScreenRayAgainstOneLayerFindsThePitchPoint()
    {
        using var s = new PhysicsScene();
        s.Box("Pitch", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50), layer: 8);
        s.Box("Obstacle", new Vector3(0, 1, 4), new Vector3(2, 2, 2));
        var cam = MakeCamera(new Vector3(0, 10, -6), new Vector3(50, 0, 0));
        var ray = cam.ScreenPointToRay(new Vector2(360, 640));
        Assert.True(Kickvar.Engine.Physics.Raycast(ray, out var hit, float.PositiveInfinity, 1 << 8));
        Assert.Equal("Pitch", hit.collider.name);
        Assert.Equal(0f, hit.point.Y, 3);
        Assert.Equal(0f, hit.point.X, 3);
    }
}
