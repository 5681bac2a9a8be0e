using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>The rendering quality level chosen in the settings (0 low, 1 medium, 2 high), kept on the world.</summary>
public sealed class RenderQuality
{
    public int Level { get; private set; } = 1;

    public static RenderQuality Of(World world)
    {
        var q = world.GetService<RenderQuality>();
        if (q is null) world.SetService(q = new RenderQuality());
        return q;
    }

    /// <summary>Applies a quality level.</summary>
    public static void SetQualityLevel(World world, int level) => Of(world).Level = level;

    public static int GetQualityLevel(World world) => Of(world).Level;
}
