using Kickvar.Engine;

namespace Kickvar.Engine.Tests.Hosting;

public class LaunchOptionsTests
{
    [Fact]
    public void Parse_ReadsEveryOption()
    {
        var o = LaunchOptions.Parse(["--scene", "gallery", "--frames", "60", "--screenshot", "out/a.png", "--headless", "--data", "/tmp/x"]);
        Assert.Equal("gallery", o.Scene);
        Assert.Equal(60, o.Frames);
        Assert.Equal("out/a.png", o.Screenshot);
        Assert.True(o.Headless);
        Assert.Equal("/tmp/x", o.DataDirectory);
    }

    [Fact]
    public void Parse_ReadsTheBenchmarkOptions()
    {
        var o = LaunchOptions.Parse(["--floor", "--finish-frames", "--stats", "--frames", "10"]);
        Assert.True(o.Floor);
        Assert.True(o.FinishFrames);
        Assert.False(LaunchOptions.Parse([]).Floor);
        Assert.False(LaunchOptions.Parse([]).FinishFrames);
    }

    [Fact]
    public void Parse_AcceptsNameEqualsValue()
    {
        var o = LaunchOptions.Parse(["--scene=HomeScene", "--frames=3"]);
        Assert.Equal("HomeScene", o.Scene);
        Assert.Equal(3, o.Frames);
    }

    [Fact]
    public void Parse_NoArguments_GivesDefaults()
    {
        var o = LaunchOptions.Parse([]);
        Assert.Null(o.Scene);
        Assert.Null(o.Frames);
        Assert.False(o.Headless);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--frames", "ten")]
    [InlineData("--scene")]
    [InlineData("--scene", "--headless")]
    [InlineData("--bogus")]
    public void Parse_RejectsBadArguments(params string[] args) =>
        Assert.Throws<FormatException>(() => LaunchOptions.Parse(args));

    [Fact]
    public void Launcher_UnknownSceneOnHeadless_FailsWithExitCode2()
    {
        var dir = Directory.CreateTempSubdirectory("kv-launch");
        try
        {
            int code = GameLauncher.Main(["--headless", "--scene", "NoSuchScene", "--data", dir.FullName]);
            Assert.Equal(2, code);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Launcher_HeadlessFrames_RunsTheGalleryAndTheGamesHooks()
    {
        var dir = Directory.CreateTempSubdirectory("kv-launch");
        try
        {
            bool registered = false, started = false;
            int code = GameLauncher.Main(["--headless", "--frames", "3", "--data", dir.FullName], l => l
                .RegisterScenes(w => { registered = true; w.Scenes.Register("Probe", _ => new GameObject("probe")); })
                .OnHostStarting((h, o) => started = o.Headless && h is HeadlessHost));
            Assert.Equal(0, code);
            Assert.True(registered);
            Assert.True(started);
        }
        finally { dir.Delete(true); }
    }
}
