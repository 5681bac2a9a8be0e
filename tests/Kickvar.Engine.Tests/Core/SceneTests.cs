using Kickvar.Engine;

namespace Kickvar.Engine.Tests.Core;

public class SceneTests
{
    [Fact]
    public void Load_KeepsSurvivors_DestroysTheRest_AndCompletesAsyncOnALaterFrame()
    {
        var host = new HeadlessHost();
        var scenes = host.World.Scenes;
        var log = new List<string>();
        scenes.Register("First", w =>
        {
            var keep = new GameObject("Keeper");
            GameObject.DontDestroyOnLoad(keep);
            var gone = new GameObject("Local");
            var r = gone.AddComponent<Recorder>();
            r.Label = "Local"; r.Sink = log;
        });
        scenes.Register("Second", w => new GameObject("SecondThing"));
        host.Start("First");
        host.Step();
        Assert.Equal("First", scenes.ActiveScene.name);

        var op = scenes.LoadSceneAsync("Second");
        host.Step();
        Assert.False(op.isDone);
        Assert.NotNull(GameObject.Find("Local"));
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal("Second", scenes.ActiveScene.name);
        Assert.Equal(1, scenes.ActiveScene.buildIndex);
        Assert.NotNull(GameObject.Find("Keeper"));
        Assert.NotNull(GameObject.Find("SecondThing"));
        Assert.Null(GameObject.Find("Local"));
        Assert.Contains("Local.OnDestroy", log);
    }

    [Fact]
    public void UnknownScene_LogsAndKeepsTheCurrentOne()
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register("Only", w => new GameObject("Thing"));
        host.Start("Only");
        host.World.Scenes.LoadScene("Missing");
        host.Run(3);
        Assert.Equal("Only", host.World.Scenes.ActiveScene.name);
        Assert.NotNull(GameObject.Find("Thing"));
        Assert.Contains(host.LogLines, l => l.Contains("'Missing'"));
    }

    [Fact]
    public void ARefusedLoad_IsAnnouncedWithItsName_AndAKnownOneIsNot()
    {
        var host = new HeadlessHost();
        var scenes = host.World.Scenes;
        scenes.Register("Only", w => new GameObject("Thing"));
        host.Start("Only");
        var refused = new List<string>();
        scenes.loadRefused += refused.Add;
        scenes.LoadScene("Missing");
        scenes.LoadSceneAsync("AlsoMissing");
        scenes.LoadSceneAsync("Only");
        host.Run(3);
        Assert.Equal(["Missing", "AlsoMissing"], refused);
    }
}

public class HostEndTests
{
    private sealed class Resource : IDisposable
    {
        public int Disposed;
        public void Dispose() => Disposed++;
    }

    [Fact]
    public void EndingAHost_ReleasesTheWorldsSystemsOnce()
    {
        var host = new HeadlessHost();
        var r = new Resource();
        host.World.SetService(r);
        host.Step();
        host.Dispose();
        Assert.Equal(1, r.Disposed);
        Assert.Null(host.World.GetService<Resource>());
    }

    // A host that registers itself as a service (the window host does, for screen capture) is not disposed by its world.
    private sealed class SelfRegisteringHost : GameHost
    {
        public int Disposals;
        public SelfRegisteringHost() : base(null) => World.SetService(this);
        public override void Dispose() { Disposals++; base.Dispose(); }
    }

    [Fact]
    public void EndingAHost_DoesNotDisposeTheHostAgainThroughItsWorld()
    {
        var host = new SelfRegisteringHost();
        host.Dispose();
        Assert.Equal(1, host.Disposals);
    }
}
