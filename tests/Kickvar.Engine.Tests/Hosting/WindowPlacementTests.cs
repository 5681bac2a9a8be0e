using Kickvar.Engine;

namespace Kickvar.Engine.Tests.Hosting;

public class WindowPlacementTests
{
    private static readonly WindowPlacement.Area Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 1280, 1024);

    [Theory]
    // On its monitor and inside it: unchanged.
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]
    // Saved on the right monitor: stays there.
    [InlineData(2000, 10, 540, 960, 2000, 10, 540, 960)]
    // Its monitor is gone (far right): back on the first one, inside it.
    [InlineData(5000, 200, 540, 960, 1380, 120, 540, 960)]
    // Partly above and left of the monitor: pulled in.
    [InlineData(-300, -40, 540, 960, 0, 0, 540, 960)]
    // Taller than the monitor it stands on: shrunk to it, keeping its shape.
    [InlineData(2000, 0, 900, 1600, 2000, 0, 576, 1024)]
    public void FitInto_KeepsTheWindowReachable(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var fitted = new WindowPlacement(x, y, w, h, false).FitInto([Left, Right]);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, false), fitted);
    }

    [Fact]
    public void SaveThenLoad_GivesTheSamePlacement_AndADamagedFileGivesNone()
    {
        var dir = Directory.CreateTempSubdirectory("kv-window");
        try
        {
            var p = new WindowPlacement(10, 20, 600, 1000, true);
            p.Save(dir.FullName);
            Assert.Equal(p, WindowPlacement.Load(dir.FullName));

            foreach (var damaged in new[] { "{\"x\": 1, \"y\":", "[]", "{\"x\":0,\"y\":0,\"width\":10,\"height\":10,\"fullScreen\":false}" })
            {
                File.WriteAllText(Path.Combine(dir.FullName, WindowPlacement.FileName), damaged);
                Assert.Null(WindowPlacement.Load(dir.FullName));
            }
            Assert.Null(WindowPlacement.Load(Path.Combine(dir.FullName, "missing")));
        }
        finally { dir.Delete(true); }
    }
}
