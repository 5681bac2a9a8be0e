using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game.Tests.Builder;

/// <summary>The simpler drag behaviour of an obstacle template: spin, pick-up and drag at its height, and release.</summary>
public sealed class DefenceObjectTests
{
    private static (HeadlessHost host, Camera cam, MBDefenceObjectManager obj) Rig()
    {
        var host = new HeadlessHost();
        host.World.MakeCurrent();
        host.World.Scenes.Register("Empty", _ => { });
        host.Start("Empty");
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0f, 20f, 0f);
        camGo.transform.rotation = Mathf.Euler(90f, 0f, 0f);
        var cam = camGo.AddComponent<Camera>();
        var go = new GameObject("Obstacle");
        go.transform.position = new Vector3(2f, 0.5f, 3f);
        go.AddComponent<BoxCollider>();
        go.AddComponent<Rigidbody>().isKinematic = true;
        var obj = go.AddComponent<MBDefenceObjectManager>();
        host.Step();
        return (host, cam, obj);
    }

    private static Vector2 Screen(Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void ItSpins_ADragKeepsItsHeight_AClearReleaseKeepsThePlace()
    {
        var (host, cam, obj) = Rig();
        using var _ = host;
        Assert.Equal(MBDefenceObjectManager.Unplaced, obj.gameObject.name);
        Assert.True(obj.validPos);

        obj.autoRotVal = 1f;
        var before = obj.transform.rotation;
        host.RunSeconds(1f);
        float turned = MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, obj.transform.rotation)), 0f, 1f)) * 2f * 180f / MathF.PI;
        Assert.InRange(turned, 45f, 55f);

        obj.TouchDown(Screen(cam, obj.transform.position));
        Assert.Equal(0f, obj.autoRotVal);
        obj.Drag(Screen(cam, new Vector3(-3f, 0.5f, -4f)));
        Assert.Equal(0.5f, obj.transform.position.Y, 3);
        Assert.InRange(obj.transform.position.X, -3.2f, -2.8f);
        Assert.InRange(obj.transform.position.Z, -4.2f, -3.8f);
        obj.TouchUp();
        Assert.Equal(MBDefenceObjectManager.Placed, obj.gameObject.name);
        Assert.Equal(obj.transform.position, obj.lastPos);
        Assert.Equal(RigidbodyConstraints.FreezeAll, obj.GetComponent<Rigidbody>()!.constraints);
    }

    [Theory]
    [InlineData(true)]    // placed validly before: back to that place
    [InlineData(false)]   // never placed validly: removed
    public void AReleaseInConflict_GoesBackOrIsRemoved(bool hadAPlace)
    {
        var (host, cam, obj) = Rig();
        using var _ = host;
        var start = obj.transform.position;
        obj.validPos = hadAPlace;
        obj.TouchDown(Screen(cam, start));
        obj.Drag(Screen(cam, new Vector3(5f, 0.5f, 5f)));
        obj.objectConflict = true;
        obj.TouchUp();
        host.Step();
        Assert.Equal(!hadAPlace, obj.gameObject.IsDestroyed);
        if (hadAPlace)
        {
            Assert.Equal(start, obj.transform.position);
            Assert.Equal(MBDefenceObjectManager.Unplaced, obj.gameObject.name);
        }
    }
}
