namespace Kickvar.Engine;

/// <summary>The ears of the scene. Its static members are the global audio switches of the current world.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Pauses (true) or resumes (false) all audio of the current world.</summary>
    public static bool pause
    {
        get => AudioSystem.Of(World.Current).pause;
        set => AudioSystem.Of(World.Current).pause = value;
    }

    /// <summary>Pauses (true) or resumes (false) all audio of <paramref name="world"/>.</summary>
    public static void SetPaused(World world, bool paused) => AudioSystem.Of(world).pause = paused;

    /// <summary>Master volume 0..1 of the current world.</summary>
    public static float volume
    {
        get => AudioSystem.Of(World.Current).volume;
        set => AudioSystem.Of(World.Current).volume = value;
    }
}
