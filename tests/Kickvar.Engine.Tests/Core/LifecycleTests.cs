using Kickvar.Engine;

namespace Kickvar.Engine.Tests.Core;

public class LifecycleTests
{
    private static (HeadlessHost host, List<string> log) NewHost() => (new HeadlessHost(), new List<string>());

    private static Recorder Make(string label, List<string> log, bool active = true)
    {
        var go = new GameObject(label);
        if (!active) go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Label = label;
        r.Sink = log;
        return r;
    }

    [Fact]
    public void Creation_RunsAwakeEnableThenStartInCreationOrder_BeforeFirstUpdate()
    {
        var (host, log) = NewHost();
        Make("A", log);
        Make("B", log);
        host.Step();
        Assert.Equal(new[] { "A.Awake", "B.Awake", "A.OnEnable", "B.OnEnable", "A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate" }, log);
    }

    [Fact]
    public void LosingFocus_TellsOfItOnly_TheBackgroundPauses_AndQuitEndsTheRunOnce()
    {
        var (host, log) = NewHost();
        Make("A", log);
        host.Step();
        log.Clear();
        host.World.SetFocused(false);
        host.World.SetFocused(false);
        Assert.Equal(["A.Focus(False)"], log);
        Assert.False(host.World.Application.isPaused);
        host.World.SetFocused(true);
        log.Clear();

        host.World.SetPaused(true);
        Assert.Equal(["A.Focus(False)", "A.Pause(True)"], log);
        host.World.SetPaused(false);
        log.Clear();

        // The game asking to quit ends the run (the host's loop stops on it); the behaviours hear it when it ends.
        host.World.Quit();
        Assert.True(host.World.Application.quitRequested);
        Assert.Empty(log);
        host.Dispose();
        Assert.Equal(["A.Quit"], log);
    }

    [Fact]
    public void Template_AwakeSeesFieldsSetByTheBuilder()
    {
        var host = new HeadlessHost();
        string? seen = null;
        var t = new Template("probe", () =>
        {
            var go = new GameObject("probe");
            var r = go.AddComponent<Recorder>();
            r.Label = "set-by-builder";
            r.Sink = new List<string>();
            return go;
        });
        var made = t.Instantiate();
        var rec = made.GetComponent<Recorder>()!;
        seen = rec.Sink![0];
        Assert.Equal("set-by-builder.Awake", seen);
        host.Step();
    }

    public static TheoryData<string, string[]> ActivationCases => new()
    {
        // Deactivate after start, then reactivate: OnEnable again, no second Start.
        { "toggle", new[] { "X.OnDisable", "X.OnEnable", "X.Update", "X.LateUpdate" } },
        // Destroyed during a frame: still updated that frame, then OnDisable and OnDestroy at its end.
        { "destroy", new[] { "X.Update", "X.LateUpdate", "X.OnDisable", "X.OnDestroy" } },
        // Created inactive: nothing until activated, then the whole start-up.
        { "inactive", new[] { "X.Awake", "X.OnEnable", "X.Start", "X.Update", "X.LateUpdate" } },
    };

    [Theory]
    [MemberData(nameof(ActivationCases))]
    public void Activation_FollowsTheUsualSemantics(string scenario, string[] expected)
    {
        var (host, log) = NewHost();
        var r = Make("X", log, active: scenario != "inactive");
        if (scenario != "inactive") host.Step();
        log.Clear();
        switch (scenario)
        {
            case "toggle": r.gameObject.SetActive(false); host.Step(); r.gameObject.SetActive(true); host.Step(); break;
            case "destroy": GameObject.Destroy(r.gameObject); host.Step(); host.Step(); break;
            case "inactive": host.Step(); Assert.Empty(log); r.gameObject.SetActive(true); host.Step(); break;
        }
        Assert.Equal(expected, log);
    }

    [Fact]
    public void Destroy_TakesEffectAtFrameEnd_AndFindIgnoresInactive()
    {
        var host = new HeadlessHost();
        var a = new GameObject("Target");
        var child = new GameObject("Child");
        child.transform.SetParent(a.transform);
        host.Step();
        GameObject.Destroy(a);
        Assert.Same(a, GameObject.Find("Target"));
        host.Step();
        Assert.Null(GameObject.Find("Target"));
        Assert.True(child.IsDestroyed);

        var hidden = new GameObject("Hidden");
        hidden.SetActive(false);
        Assert.Null(GameObject.Find("Hidden"));
        hidden.SetActive(true);
        Assert.Same(hidden, GameObject.Find("Hidden"));
    }

    [Fact]
    public void DisabledBehaviour_GetsNoUpdate_AndComesBackWithoutSecondStart()
    {
        var (host, log) = NewHost();
        var r = Make("X", log);
        host.Step();
        log.Clear();
        r.enabled = false;
        host.Step();
        Assert.Equal(new[] { "X.OnDisable" }, log);
        log.Clear();
        r.enabled = true;
        host.Step();
        Assert.Equal(new[] { "X.OnEnable", "X.Update", "X.LateUpdate" }, log);
    }
}
