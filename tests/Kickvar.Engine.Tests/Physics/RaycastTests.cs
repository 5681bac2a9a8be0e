using System.Numerics;

namespace Kickvar.Engine.Tests.Physics;

public class RaycastTests
{
    private static PhysicsScene Scene()
    {
        var s = new PhysicsScene();
        s.Box("Pitch", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: 8);
        s.Box("Obstacle", new Vector3(0, 3, 0), new Vector3(2, 1, 2));
        s.Box("Zone", new Vector3(0, 6, 0), new Vector3(2, 1, 2), trigger: true, layer: 8);
        return s;
    }

    [Theory]
    [InlineData(Kickvar.Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore, "Obstacle", 6.5f)]
    [InlineData(Kickvar.Engine.Physics.AllLayers, QueryTriggerInteraction.Collide, "Zone", 3.5f)]
    [InlineData(1 << 8, QueryTriggerInteraction.Ignore, "Pitch", 10f)]
    [InlineData(1 << 8, QueryTriggerInteraction.Collide, "Zone", 3.5f)]
    [InlineData(1 << 3, QueryTriggerInteraction.Collide, null, 0f)]
    public void RayHitsTheNearestColliderOfTheMaskedLayers(int mask, QueryTriggerInteraction q, string? expected, float distance)
    {
        using var s = Scene();
        bool hit = Kickvar.Engine.Physics.Raycast(new Vector3(0.3f, 10, 0.2f), -Vector3.UnitY, out var info, float.PositiveInfinity, mask, q);
        Assert.Equal(expected is not null, hit);
        if (!hit) return;
        Assert.Equal(expected, info.collider.name);
        Assert.Equal(distance, info.distance, 3);
        Assert.Equal(new Vector3(0.3f, 10 - distance, 0.2f), info.point, new Vec3Tolerance(1e-3f));
        Assert.Equal(Vector3.UnitY, info.normal, new Vec3Tolerance(1e-3f));
    }

    [Fact]
    public void RayStopsAtItsLengthAndRaycastAllSortsByDistance()
    {
        using var s = Scene();
        Assert.False(Kickvar.Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 5f));
        var all = Kickvar.Engine.Physics.RaycastAll(new Ray(new Vector3(0, 10, 0), new Vector3(0, -2, 0)), 100f, Kickvar.Engine.Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(["Zone", "Obstacle", "Pitch"], all.Select(h => h.collider.name));
    }

    [Fact]
    public void RayFollowsAColliderMovedByCodeAndIgnoresADisabledOne()
    {
        using var s = Scene();
        var obstacle = GameObject.Find("Obstacle")!;
        obstacle.transform.position = new Vector3(5, 3, 0);
        Assert.True(Kickvar.Engine.Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Obstacle", hit.collider.name);
        obstacle.GetComponent<BoxCollider>()!.enabled = false;
        Assert.True(Kickvar.Engine.Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Pitch", hit.collider.name);
    }
}
