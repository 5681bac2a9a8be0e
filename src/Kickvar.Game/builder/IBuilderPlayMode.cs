using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// What placed obstacles, force fields and defenders need to know of a build scene's controller (on the
/// scene object "GameManager"): whether its test play is running.
/// </summary>
public interface IBuilderPlayMode
{
    /// <summary>True while the test play runs.</summary>
    bool PlayMode { get; }
}

/// <summary>Scene names that decide how obstacles behave.</summary>
public static class BuildScenes
{
    /// <summary>The scenes in which obstacles are placed and dragged.</summary>
    public static bool IsBuilder(string sceneName) => sceneName is Names.Scenes.Build or Names.Scenes.CheckBuild;

    /// <summary>The builder scenes plus the review tool's map scene, where fields and defenders wait for play mode.</summary>
    public static bool IsBuildOrCheck(string sceneName) => sceneName is Names.Scenes.Build or Names.Scenes.CheckBuild or Names.Scenes.CheckMap;

    /// <summary>Whether the build scene's controller ("GameManager") reports a running test play.</summary>
    public static bool BuilderInPlayMode(World world) =>
        world.Find(Names.Objects.GameManager)?.GetComponent<IBuilderPlayMode>() is { PlayMode: true };
}
