using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Engine.Tests.Animation;

public class AnimatorTests
{
    private static (HeadlessHost host, Animator anim, Transform door) Curtain(float frame = 0.1f)
    {
        var host = new HeadlessHost(frameDelta: frame);
        var root = new GameObject("Curtain");
        var door = new GameObject("Door");
        door.transform.SetParent(root.transform, false);
        var controller = new AnimatorController()
            .AddBool("Open")
            .AddInt("Level", 0)
            .AddTrigger("Shake")
            .AddState("Closed")
            .AddState("Opening", new AnimationClip("open", false, Tween.Move("Door", new Vector3(0, 2, 0), 0f, 1f, ease: Ease.Linear)))
            .AddState("Big", new AnimationClip("big", false, Tween.Scale("Door", new Vector3(3, 3, 3), 0f, 0.5f, from: Vector3.One, ease: Ease.Linear)))
            .AddState("Shaking", new AnimationClip("shake", false, Tween.Rotate("Door", new Vector3(0, 0, 10), 0f, 0.2f, fromEuler: Vector3.Zero)))
            .AddTransition("Closed", "Opening", new AnimatorCondition("Open", ConditionMode.If))
            .AddTransition("Opening", "Closed", new AnimatorCondition("Open", ConditionMode.IfNot))
            .AddTransition(null, "Big", new AnimatorCondition("Level", ConditionMode.Greater, 2))
            .AddTransition(null, "Shaking", new AnimatorCondition("Shake", ConditionMode.If))
            .AddTransition(new AnimatorTransition("Shaking", "Closed", [], hasExitTime: true));
        var anim = root.AddComponent<Animator>();
        anim.controller = controller;
        return (host, anim, door.transform);
    }

    [Fact]
    public void Parameters_StartAtDefaults_AndKeepTheirTypes()
    {
        var (host, anim, _) = Curtain();
        using var _h = host;
        Assert.False(anim.GetBool("Open"));
        anim.SetBool("Open", true);
        anim.SetInteger("Level", 7);
        Assert.True(anim.GetBool("Open"));
        Assert.Equal(7, anim.GetInteger("Level"));

        anim.SetInteger("Open", 3);            // wrong type: ignored with a warning
        anim.SetBool("Missing", true);         // unknown: ignored with a warning
        Assert.True(anim.GetBool("Open"));
        Assert.False(anim.GetBool("Missing"));
        Assert.Contains(host.LogLines, l => l.Contains("'Missing' does not exist"));
        Assert.Contains(host.LogLines, l => l.Contains("'Open' is a Bool"));
    }

    [Fact]
    public void EachAnimator_HasItsOwnValues()
    {
        var (host, a, _) = Curtain();
        using var _h = host;
        var b = new GameObject("Other").AddComponent<Animator>();
        b.controller = a.controller;
        a.SetBool("Open", true);
        Assert.False(b.GetBool("Open"));
    }

    [Fact]
    public void BoolCondition_SwitchesState_AndTheClipMovesTheChild()
    {
        var (host, anim, door) = Curtain();
        using var _h = host;
        host.Step();
        Assert.Equal("Closed", anim.currentState);
        anim.SetBool("Open", true);
        host.Step();
        Assert.Equal("Opening", anim.currentState);
        host.Run(5);
        Assert.Equal(1f, door.localPosition.Y, 2);   // half-way after 0.5 s of a 1 s move
        host.Run(10);
        Assert.Equal(2f, door.localPosition.Y, 3);   // holds the end
        anim.SetBool("Open", false);
        host.Step();
        Assert.Equal("Closed", anim.currentState);
        Assert.Equal(2f, door.localPosition.Y, 3);   // a still state leaves things where they are
    }

    [Fact]
    public void IntCondition_FromAnyState_FiresOnceNotEveryFrame()
    {
        var (host, anim, door) = Curtain();
        using var _h = host;
        host.Step();
        anim.SetInteger("Level", 3);
        host.Run(3);
        Assert.Equal("Big", anim.currentState);
        // Entered on the first of the three frames, then 0.2 s of a 0.5 s grow; re-entering every frame would keep it at 1.
        Assert.Equal(1f + 2f * 0.2f / 0.5f, door.localScale.X, 2);
    }

    [Fact]
    public void Trigger_StaysSetUntilConsumed_ThenExitTimeReturns()
    {
        var (host, anim, _) = Curtain();
        using var _h = host;
        anim.enabled = false;
        anim.SetTrigger("Shake");
        host.Run(3);
        Assert.True(anim.GetTrigger("Shake"));     // nothing consumed it while disabled
        Assert.Null(anim.currentState);
        anim.enabled = true;
        host.Step();
        Assert.Equal("Shaking", anim.currentState);
        Assert.False(anim.GetTrigger("Shake"));
        host.Run(3);                                // the 0.2 s clip ended: exit-time transition
        Assert.Equal("Closed", anim.currentState);

        anim.SetTrigger("Shake");
        anim.ResetTrigger("Shake");
        host.Step();
        Assert.Equal("Closed", anim.currentState);
    }

    [Fact]
    public void LoopingClip_Wraps_AndStartsFromTheValueAtEntry()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f);
        var go = new GameObject("Spinner");
        go.transform.localPosition = new Vector3(5, 0, 0);
        var anim = go.AddComponent<Animator>();
        anim.controller = new AnimatorController()
            .AddState("Bob", new AnimationClip("bob", true, Tween.Move("", new Vector3(5, 1, 0), 0f, 1f, ease: Ease.Linear)));
        host.Run(2);
        Assert.Equal(0.5f, go.transform.localPosition.Y, 3);
        host.Run(3);                                  // 1.25 s: second round, a quarter in
        Assert.Equal(0.25f, go.transform.localPosition.Y, 3);
        Assert.Equal(5f, go.transform.localPosition.X, 3);
        Assert.True(anim.normalizedTime > 1f);
    }

    [Fact]
    public void FadeTween_DrivesAnyFadable()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f);
        var go = new GameObject("Panel");
        var r = go.AddComponent<MeshRenderer>().Set(Mesh.Quad, Color.white);
        var anim = go.AddComponent<Animator>();
        anim.controller = new AnimatorController().AddState("FadeOut", new AnimationClip("fade", false, Tween.Fade("", 0f, 0f, 1f)));
        host.Run(2);
        Assert.Equal(0.5f, r.material.color.a, 3);
        host.Run(2);
        Assert.Equal(0f, r.material.color.a, 3);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutSine)]
    public void Eases_StartAtZeroAndEndAtOne(Ease ease)
    {
        Assert.Equal(0f, Tween.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Tween.Evaluate(ease, 1f), 4);
        Assert.Equal(1f, Tween.Evaluate(ease, 5f), 4);
    }
}
