/*
 * Runs the gallery scene for 30 frames on the headless host and checks that its renderers are
 * registered as visible, that no exception was logged and that the native raylib library stayed
 * out of the process.
 */
using Kickvar.Engine;

namespace Kickvar.Engine.Tests.Rendering;

public class HeadlessIsolationTests
{
    [Fact]
    public void GalleryOnTheHeadlessHost_RunsWithoutLoadingRaylib()
    {
        using var host = new HeadlessHost();
        GalleryScene.Register(host.World);
        host.Start(GalleryScene.Name);
        host.Run(30);
        var renderers = RenderRegistry.Of(host.World).Visible();
        Assert.Contains(renderers, d => d is ParticleSystem);
        Assert.Contains(renderers, d => d is TrailRenderer);
        Assert.True(renderers.Count(d => d is MeshRenderer) >= 6);
        Assert.DoesNotContain(host.LogLines, l => l.StartsWith("Exception", StringComparison.Ordinal));
        // Linux lists the files mapped into the whole process here, so a load by any other test in
        // it would show too.
        if (OperatingSystem.IsLinux())
            Assert.DoesNotContain("libraylib", File.ReadAllText("/proc/self/maps"));
    }
}
