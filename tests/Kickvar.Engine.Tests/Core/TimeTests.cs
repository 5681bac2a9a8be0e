using System.Collections;
using Kickvar.Engine;

namespace Kickvar.Engine.Tests.Core;

public class TimeTests
{
    private sealed class Probe : Behaviour
    {
        public int Fixed, Invoked;
        public bool ScaledDone, RealDone;
        public override void FixedUpdate() => Fixed++;
        public IEnumerator Scaled() { yield return new WaitForSeconds(1f); ScaledDone = true; }
        public IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); RealDone = true; }
    }

    [Fact]
    public void TimeScaleZero_FreezesScaledWaitsAndFixedSteps_ButNotRealTimeWaits()
    {
        var host = new HeadlessHost();
        var p = new GameObject("p").AddComponent<Probe>();
        host.Step();
        p.Invoke(() => p.Invoked++, 0.5f);
        p.StartCoroutine(p.Scaled());
        p.StartCoroutine(p.Real());
        p.World.Time.timeScale = 0f;
        int fixedBefore = p.Fixed;
        host.RunSeconds(2f);
        Assert.Equal(fixedBefore, p.Fixed);
        Assert.Equal(0, p.Invoked);
        Assert.False(p.ScaledDone);
        Assert.True(p.RealDone);

        p.World.Time.timeScale = 1f;
        host.RunSeconds(1.1f);
        Assert.Equal(1, p.Invoked);
        Assert.True(p.ScaledDone);
        Assert.InRange(p.Fixed - fixedBefore, 54, 56);
    }

    [Fact]
    public void FixedSteps_Are50PerScaledSecond_AndASlowFrameIsCapped()
    {
        var host = new HeadlessHost();
        var p = new GameObject("p").AddComponent<Probe>();
        host.Step();
        int before = p.Fixed;
        host.Step(1f);               // one very slow frame: clamped to a third of a second
        Assert.InRange(p.Fixed - before, 16, 17);
    }

    [Fact]
    public void DelayedCalls_SurviveDisable_AreDroppedOnDestroy_AndCanBeCancelled()
    {
        var host = new HeadlessHost();
        var p = new GameObject("p").AddComponent<Probe>();
        host.Step();
        Action call = () => p.Invoked++;
        p.Invoke(call, 0.1f);
        p.enabled = false;
        p.gameObject.SetActive(false);
        host.RunSeconds(0.2f);
        Assert.Equal(1, p.Invoked);

        p.gameObject.SetActive(true);
        p.Invoke(call, 0.1f);
        Assert.True(p.IsInvoking(call));
        p.CancelInvoke(call);
        Assert.False(p.IsInvoking());
        host.RunSeconds(0.2f);
        Assert.Equal(1, p.Invoked);

        p.Invoke(call, 0.1f);
        GameObject.Destroy(p.gameObject);
        host.RunSeconds(0.2f);
        Assert.Equal(1, p.Invoked);
    }

    private sealed class Nested : Behaviour
    {
        public readonly List<string> Steps = new();
        public IEnumerator Outer()
        {
            Steps.Add("outer-start");
            yield return Inner();
            Steps.Add("outer-after-inner");
            yield return new WaitUntil(() => Flag);
            Steps.Add("outer-end");
        }
        private IEnumerator Inner()
        {
            yield return null;
            Steps.Add("inner");
        }
        public bool Flag;
    }

    [Fact]
    public void Routines_Nest_WaitOnConditions_AndStopWhenTheObjectIsDeactivated()
    {
        var host = new HeadlessHost();
        var n = new GameObject("n").AddComponent<Nested>();
        host.Step();
        n.StartCoroutine(n.Outer());
        Assert.Equal(new[] { "outer-start" }, n.Steps);
        host.Run(2);
        Assert.Equal(new[] { "outer-start", "inner", "outer-after-inner" }, n.Steps);
        n.gameObject.SetActive(false);
        n.Flag = true;
        n.gameObject.SetActive(true);
        host.Run(3);
        Assert.DoesNotContain("outer-end", n.Steps);
    }
}
