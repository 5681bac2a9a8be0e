/*
 * Runs stadium obstacles on a headless host and checks what they do over simulated time: growing,
 * moving, rotating, blinking, pushing a ball, setting up colliders and removing themselves. The
 * animation tests get a prepared part from Animated, step the host and then read the transform or
 * the components. Each test creates its host before any game object and disposes it at the end.
 * Limits are checked with a small margin, because a value that changes in steps can pass its limit
 * by part of a step.
 */
using System.Numerics;
using Kickvar.Engine;
using Kickvar.Game;

namespace Kickvar.Game.Tests.Stadiums;

public class ObstacleBehaviourTests
{
    /// <summary>
    /// Builds a white cube with the renderer and collider that the blinking test watches, then
    /// applies the settings and enables the manager a second time, so that OnEnable runs with the
    /// settings in place. The host parameter is not read; it makes the caller create a host first.
    /// </summary>
    private static ObstacleManager Animated(HeadlessHost host, Action<ObstacleManager> settings)
    {
        var go = new GameObject("Part");
        go.AddComponent<MeshRenderer>().Set(Mesh.Cube, Color.white);
        go.AddComponent<BoxCollider>();
        var om = go.AddComponent<ObstacleManager>();
        settings(om);
        om.OnEnable(); // the settings above arrive after the automatic first enable
        return om;
    }

    [Fact]
    public void Growth_WithoutReverse_StopsAtTheMaximum_AndStays()
    {
        using var host = new HeadlessHost();
        var om = Animated(host, o => { o.ActiveScale = true; o.ScaleSpeed = 0.5f; o.MaxScale = 2f; o.SelectAxis = ObstacleAxis.Y; });
        host.RunSeconds(3f);
        var y = om.transform.localScale.Y;
        // The size may pass 2 by part of a step, but from then on it has to stand exactly still. X
        // was not selected, so it keeps its size of 1.
        Assert.InRange(y, 2f, 2.05f);
        host.RunSeconds(1f);
        Assert.Equal(y, om.transform.localScale.Y);
        Assert.Equal(1f, om.transform.localScale.X);
    }

    [Fact]
    public void Growth_WithReverse_PulsesBetweenStartAndMaximum()
    {
        using var host = new HeadlessHost();
        var om = Animated(host, o => { o.ActiveScale = true; o.ScaleSpeed = 0.5f; o.MaxScale = 2f; o.ReverseAtMax = true; });
        // Both extremes start outside the expected ranges, so they only pass if the scale really
        // reached each end during the 600 steps.
        float min = 10, max = 0;
        for (int i = 0; i < 600; i++) { host.Step(); min = Math.Min(min, om.transform.localScale.Y); max = Math.Max(max, om.transform.localScale.Y); }
        Assert.InRange(max, 2f, 2.1f);
        Assert.InRange(min, 0.9f, 1.1f);
    }

    [Fact]
    public void Move_WithLimit_PingPongsAroundTheStart_AndStartsAtOnceWithoutDelay()
    {
        using var host = new HeadlessHost();
        var om = Animated(host, o => { o.ActiveMove = true; o.MoveSpeed = 0.3f; o.ActiveLimitMove = true; o.LimitMove = 1f; o.SelectAxis = ObstacleAxis.X; });
        host.RunSeconds(0.05f); // first physics steps: no start delay
        Assert.NotEqual(0f, om.transform.localPosition.X);
        // The limit counts to both sides of the start: with a limit of 1 the part swings from -1
        // to 1, not from 0 to 1.
        float min = 0, max = 0;
        for (int i = 0; i < 600; i++) { host.Step(); min = Math.Min(min, om.transform.localPosition.X); max = Math.Max(max, om.transform.localPosition.X); }
        Assert.InRange(max, 1f, 1.1f);
        Assert.InRange(min, -1.1f, -1f);
    }

    [Fact]
    public void Rotation_WithLimit_SwingsAroundTheBasicAngle()
    {
        using var host = new HeadlessHost();
        var om = Animated(host, o => { o.ActiveRotate = true; o.RotateSpeed = 10f; o.ActiveLimitRotate = true; o.LimitRotate = 30f; o.BasicAngel = 20f; });
        float min = 999, max = -999;
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            // Euler angles are read here as 0 to 360, so the upper half is folded to negative
            // values: 350 becomes -10. Without this the lower end of the swing would look like the
            // maximum.
            float a = om.transform.localEulerAngles.Y; if (a >= 180) a -= 360;
            min = Math.Min(min, a); max = Math.Max(max, a);
        }
        // The swing is centred on the basic angle, not on zero: 20 + 30 = 50 and 20 - 30 = -10,
        // with up to 2 degrees of overshoot.
        Assert.InRange(max, 50f, 52f);
        Assert.InRange(min, -12f, -10f);
    }

    [Fact]
    public void Blinking_HidesMeshAndCollider_ThenShowsThemAgain()
    {
        using var host = new HeadlessHost();
        var om = Animated(host, o => { o.ActiveHideSystem = true; o.OnTime = 1f; o.OffTime = 0.5f; });
        var renderer = om.GetComponent<MeshRenderer>()!;
        var collider = om.GetComponent<BoxCollider>()!;
        // At 1.1 s the part is 0.1 s into its hidden phase, which lasts from 1 s to 1.5 s. The
        // next 0.6 s lead to 1.7 s, when it is visible again.
        host.RunSeconds(1.1f);
        Assert.False(renderer.enabled);
        Assert.False(collider.enabled);
        host.RunSeconds(0.6f);
        Assert.True(renderer.enabled);
        Assert.True(collider.enabled);
    }

    /// <summary>
    /// A positive force pushes away from the centre and a negative one pulls towards it. At
    /// distance 2 the strength is still 10, so the offset is not multiplied in. At the centre
    /// itself there is no direction, and the result has to be zero instead of NaN.
    /// </summary>
    [Theory]
    [InlineData(10f, 2f, 0f, 10f)]
    [InlineData(-10f, 2f, 0f, -10f)]
    [InlineData(10f, 0f, 0f, 0f)]
    public void Field_ForceLiesAlongTheLineFromTheCentre(float gforce, float ballX, float ballZ, float expectedX)
    {
        using var host = new HeadlessHost();
        var field = new GameObject("Field").AddComponent<GravitySystem>();
        field.Gforce = gforce;
        var f = field.ForceOn(new Vector3(ballX, 0, ballZ));
        Assert.Equal(new Vector3(expectedX, 0, 0), f);
    }

    [Fact]
    public void Field_PushesABallInsideIt_AwayFromTheCentre()
    {
        using var host = new HeadlessHost();
        var field = new GameObject("Field");
        var trigger = field.AddComponent<SphereCollider>();
        // The ball at x = 1 lies well inside the radius of 3. Its gravity is off, so the speed
        // along X can only come from the field, and Z has to stay near zero.
        trigger.isTrigger = true; trigger.radius = 3f;
        field.AddComponent<GravitySystem>().Gforce = 5f;
        var ball = new GameObject("Ball") { tag = "Player" };
        ball.transform.position = new Vector3(1, 0, 0);
        ball.AddComponent<SphereCollider>().radius = 0.25f;
        var body = ball.AddComponent<Rigidbody>();
        body.useGravity = false;
        host.RunSeconds(0.5f);
        Assert.True(body.velocity.X > 0.1f);
        Assert.True(MathF.Abs(body.velocity.Z) < 1e-4f);
    }

    [Fact]
    public void Controller_InAPlayScene_LeavesOnlyColourPartsColliding_PaintsThem_AndPutsALogoAtTheOrigin()
    {
        using var host = new HeadlessHost();
        var holder = new GameObject("Holder");
        var catalogue = InventoryCatalogue.Shared;
        var gate = catalogue.inventoryItems[6].Object!.Instantiate(holder.transform);
        var logo = catalogue.inventoryItems[340].Object!.Instantiate(holder.transform);
        logo.transform.localPosition = new Vector3(3, 0, 4);
        // The colliders and the logo's position are read after this step, which gives the
        // controllers a chance to set up. The logo was moved to (3, 0, 4) first, so finding it at
        // zero proves that it was put back.
        host.Step();
        var oc = gate.GetComponent<object_controller>()!;
        Assert.NotEmpty(oc.ChangeColorObject);
        Assert.False(gate.GetComponent<BoxCollider>()!.enabled);
        Assert.False(gate.GetComponent<MeshCollider>()!.enabled);
        Assert.All(oc.meshColiderObjects, p => Assert.True(p.GetComponent<MeshCollider>()!.enabled));
        oc.ChangeColor(Color.blue);
        Assert.All(oc.ChangeColorObject, p => Assert.Equal(Color.blue, p.GetComponent<MeshRenderer>()!.material.color));
        Assert.Equal(Vector3.Zero, logo.transform.localPosition);
        Assert.Equal("6", oc.ID);
    }

    /// <summary>
    /// The listed part starts out convex and loses that only when PartsAreConvex is false. The
    /// collider on the root object is convex afterwards in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Controller_MakesListedPartsExact_UnlessTheyAreConvexAlready(bool partsAreConvex, bool convex)
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Obstacle") { tag = "Defence" };
        var oc = root.AddComponent<object_controller>();
        oc.PartsAreConvex = partsAreConvex;
        new GameObject(object_controller.IndicatorName).transform.SetParent(root.transform, false);
        var part = new GameObject("Part");
        part.transform.SetParent(root.transform, false);
        var mesh = part.AddComponent<MeshCollider>();
        mesh.sharedMesh = Mesh.Cube; mesh.convex = true;
        oc.meshColiderObjects.Add(part);
        var own = root.AddComponent<MeshCollider>();
        own.sharedMesh = Mesh.Cube;
        oc.MeshCoiliderCovextrueEnable();
        Assert.Equal((convex, true), (mesh.convex, own.convex));
    }

    [Fact]
    public void DestroyerTimer_RemovesItsObject_AndRandomSound_SwitchesOnExactlyOne()
    {
        using var host = new HeadlessHost();
        var effect = new GameObject("Effect");
        effect.AddComponent<DestroyerTimer>().timer = 0.5f;
        var ambience = new GameObject("Ambience");
        var sounds = Enumerable.Range(0, 4).Select(i => new GameObject("S" + i)).ToList();
        var rs = ambience.AddComponent<RandomSoundPlay>();
        rs.Sounds = sounds;
        // Called by hand once the list is assigned, so that the choice is made among these four
        // objects.
        rs.Awake();
        // The timer of 0.5 s is checked from both sides: the effect still exists at 0.4 s and is
        // gone at 0.6 s.
        host.RunSeconds(0.4f);
        Assert.False(effect.IsDestroyed);
        Assert.Single(sounds, s => s.activeSelf);
        host.RunSeconds(0.2f);
        Assert.True(effect.IsDestroyed);
    }
}
